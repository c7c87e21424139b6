using BenchmarkDotNet.Attributes;
using QEX.Engine;

namespace QEX.Bench.Engine;

/// <summary>
/// One frame with 3000 pending repeating invokes on 300 components, spread so a few come due each frame:
/// the engine's whole frame, the same frame without invokes, and the replaced scheduler's run alone.
/// </summary>
[InProcess]
[MemoryDiagnoser]
public class InvokeBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int Hosts = 300, PerHost = 10;

    private EngineLoop _withInvokes = null!;
    private EngineLoop _withoutInvokes = null!;
    private ReferenceInvokeScheduler _reference = null!;
    private double _referenceClock;

    [GlobalSetup]
    public void Setup()
    {
        _withInvokes = Loop(out var hosts);
        _withoutInvokes = Loop(out _);
        _reference = new ReferenceInvokeScheduler(() => _referenceClock);
        for (var i = 0; i < Hosts * PerHost; i++)
        {
            var host = hosts[i % Hosts];
            var delay = i * 0.01f;
            host.InvokeRepeating(Call, delay, 30f);
            _reference.Schedule(host, Call, delay, 30f);
        }
    }

    [Benchmark(Baseline = true)]
    public void ReferenceSchedulerRun()
    {
        _referenceClock += Frame;
        _reference.Run();
    }

    [Benchmark]
    public void FrameWith3000Invokes() => _withInvokes.Step(Frame);

    [Benchmark]
    public void FrameWithoutInvokes() => _withoutInvokes.Step(Frame);

    /// <summary>Calls made so far, so the invoked work is never optimised away.</summary>
    public int Calls { get; private set; }

    private void Call() => Calls++;

    private static EngineLoop Loop(out Host[] hosts)
    {
        var loop = new EngineLoop(new EngineWorld("invokes"));
        hosts = new Host[Hosts];
        for (var i = 0; i < Hosts; i++) hosts[i] = new GameObject("host", loop.World).AddComponent<Host>();
        loop.Step(Frame);
        return loop;
    }

    private sealed class Host : Component;
}
