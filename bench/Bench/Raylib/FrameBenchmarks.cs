using BenchmarkDotNet.Attributes;
using QEX.Engine;
using QEX.Engine.Raylib;
using UI;

namespace QEX.Bench.Raylib;

/// <summary>
/// One frame of the loop and the window of a scene whose objects do not change (see <see cref="FrameScene"/>):
/// the frame as the engine runs it, and the reference, the same scene drawn as the window drew it before
/// (--filter '*FrameBenchmarks*'). Needs a display: run under Xvfb. The figure is the cost of issuing the
/// draws; the GPU is not waited for.
/// </summary>
[InProcess]
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const float FrameSeconds = 1f / 60f;

    private RaylibBackend _backend = null!;
    private EngineLoop _loop = null!;
    private EngineLoop _referenceLoop = null!;
    private ReferenceWindow _reference = null!;
    private long _allocated;
    private long _frames;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _backend = new RaylibBackend(new RaylibBackendOptions { Resizable = false, Title = "QEX bench" });
        _backend.Open();
        var world = new EngineWorld("frame");
        using (world.MakeCurrent()) FrameScene.Build(world, (tag, target) => tag.AddComponent<SyncPositionWithGameObject>().target = target);
        _loop = new EngineLoop(world, _backend);
        var referenceWorld = new EngineWorld("reference frame");
        using (referenceWorld.MakeCurrent()) FrameScene.Build(referenceWorld, (tag, target) => tag.AddComponent<ReferenceNameTag>().Target = target);
        _reference = new ReferenceWindow();
        _referenceLoop = new EngineLoop(referenceWorld, _reference);
        for (var i = 0; i < 600; i++)
        {
            Frame();
            _referenceLoop.Step(FrameSeconds);
        }
        _allocated = _frames = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0) Console.WriteLine($"// Frame: {_allocated / (double)_frames:F1} B allocated per frame on its thread over {_frames} frames");
        _reference.Dispose();
        _backend.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _loop.Step(FrameSeconds);
        _allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        _frames++;
    }

    [Benchmark(Baseline = true)]
    public void ReferenceFrame() => _referenceLoop.Step(FrameSeconds);
}
