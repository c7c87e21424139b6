using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using QEX.Engine.Raylib;

namespace QEX.Bench.Raylib;

/// <summary>
/// The glyph atlas with 3000 Chinese characters loaded, for the paged atlas and for the atlas rebuilt whole
/// on every new character, in the same run (--filter '*Glyph*'). Needs a display: run under Xvfb.
/// </summary>
public abstract class GlyphAtlasBenchmarks
{
    private const int Loaded = 3000;
    private const int PanelLines = 30;
    private const int LineLength = 20;

    private ITextAtlas _chinese = null!;
    private ITextAtlas _latin = null!;
    private IReadOnlyList<string> _unseen = null!;
    private string[] _chineseLines = null!;
    private string[] _latinLines = null!;
    private int _next;

    /// <summary>Adding one character never drawn before, as a chat line or a player name brings one; one a run, each run a new one.</summary>
    [Config(typeof(OneAtATime))]
    public class AddGlyph : GlyphAtlasBenchmarks
    {
        [Benchmark]
        public Vector2 AddOneGlyph() => AddNext();
    }

    /// <summary>
    /// A chat panel of 30 lines of 20 characters: Chinese ones from the 3000 loaded, and Latin ones with only
    /// the Latin atlas. The figure is the cost of issuing the draws; the GPU is not waited for (under Xvfb it
    /// is software filling the pixels on other threads, much slower than any GPU).
    /// </summary>
    [Config(typeof(Repeated))]
    public class DrawPanel : GlyphAtlasBenchmarks
    {
        [Benchmark]
        public void Draw600Chinese() => Draw(Chinese);

        [Benchmark(Baseline = true)]
        public void Draw600LatinOnly() => Draw(Latin);
    }

    private protected (ITextAtlas Atlas, string[] Lines) Chinese => (_chinese, _chineseLines);
    private protected (ITextAtlas Atlas, string[] Lines) Latin => (_latin, _latinLines);

    [Params("rebuilt (before)", "paged (after)")]
    public string Atlas { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        BenchWindow.Open();
        var characters = BenchWindow.ChineseCharacters(Loaded + 4000);
        _chinese = Make();
        _chinese.Measure(string.Concat(characters.Take(Loaded)));
        _latin = Make();
        _unseen = characters.Skip(Loaded).ToList();
        var random = new Random(7);
        _chineseLines = Enumerable.Range(0, PanelLines).Select(_ => string.Concat(Enumerable.Range(0, LineLength).Select(_ => characters[random.Next(Loaded)]))).ToArray();
        const string latin = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 .,!?";
        _latinLines = Enumerable.Range(0, PanelLines).Select(_ => string.Concat(Enumerable.Range(0, LineLength).Select(_ => latin[random.Next(latin.Length)]))).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _chinese.Dispose();
        _latin.Dispose();
        BenchWindow.Close();
    }

    private protected Vector2 AddNext() => _chinese.Measure(_unseen[_next++]);

    private protected static void Draw((ITextAtlas Atlas, string[] Lines) panel)
    {
        for (var i = 0; i < panel.Lines.Length; i++) panel.Atlas.Draw(panel.Lines[i], new Vector2(10f, 10f + i * 22f), 18f);
        BenchWindow.Submit();
    }

    private ITextAtlas Make() => Atlas.StartsWith("paged", StringComparison.Ordinal)
        ? new Paged(new FontCache(BenchWindow.FontPaths))
        : new Rebuilt(new ReferenceFontCache(BenchWindow.FontPaths));

    private sealed class OneAtATime : ManualConfig
    {
        public OneAtATime() => AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(1).WithIterationCount(15)
            .WithInvocationCount(1).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance));
    }

    private sealed class Repeated : ManualConfig
    {
        public Repeated() => AddJob(Job.Default.WithWarmupCount(5).WithIterationCount(40).WithToolchain(InProcessEmitToolchain.Instance));
    }

    private protected interface ITextAtlas : IDisposable
    {
        Vector2 Measure(string text);
        void Draw(string text, Vector2 topLeft, float size);
    }

    private sealed class Paged(FontCache fonts) : ITextAtlas
    {
        public Vector2 Measure(string text) => fonts.Measure(text, FontCache.BaseSize);
        public void Draw(string text, Vector2 topLeft, float size) => fonts.Draw(text, topLeft, size, Raylib_cs.Color.White);
        public void Dispose() => fonts.Dispose();
    }

    private sealed class Rebuilt(ReferenceFontCache fonts) : ITextAtlas
    {
        public Vector2 Measure(string text) => fonts.Measure(text, ReferenceFontCache.BaseSize);
        public void Draw(string text, Vector2 topLeft, float size) => fonts.Draw(text, topLeft, size, Raylib_cs.Color.White);
        public void Dispose() => fonts.Dispose();
    }
}
