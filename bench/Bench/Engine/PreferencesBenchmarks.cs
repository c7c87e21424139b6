/*
 * Compares a store that rewrites its whole file on each set with the engine's Preferences. Setup
 * puts the same large string in both, in separate files of one temporary directory. Each benchmark
 * then sets a small integer that changes with every call.
 */
using BenchmarkDotNet.Attributes;
using QEX.Engine;

namespace QEX.Bench.Engine;

/// <summary>One set on the caller's thread while the stored preferences hold a 20 MB value.</summary>
[InProcess]
[MemoryDiagnoser]
public class PreferencesBenchmarks
{
    private DirectoryInfo _dir = null!;
    private ReferencePreferenceStore _reference = null!;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("qex-prefs-bench-");
        var big = new string('x', 20 * 1024 * 1024);
        _reference = new ReferencePreferenceStore(Path.Combine(_dir.FullName, "reference.json"));
        _reference.SetString("Replay.Cache", big);
        Preferences.FilePath = Path.Combine(_dir.FullName, "prefs.json");
        Preferences.SetString("Replay.Cache", big);
        Preferences.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Flush comes before the delete because prefs.json lives in this directory.
        Preferences.Flush();
        _dir.Delete(recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void ReferenceSet() => _reference.SetInt("Settings.Volume", _value++);

    [Benchmark]
    public void CurrentSet() => Preferences.SetInt("Settings.Volume", _value++);
}
