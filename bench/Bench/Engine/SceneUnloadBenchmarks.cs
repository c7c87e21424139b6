using BenchmarkDotNet.Attributes;
using QEX.Engine;

namespace QEX.Bench.Engine;

/// <summary>
/// Unloading a map-sized scene (<see cref="MapScene"/>) and destroying 1000 of its objects in one frame,
/// against the list work the engine did for the same before indexing (<see cref="ReferenceDestroyBookkeeping"/>).
/// Each measured call gets a freshly built scene.
/// </summary>
[InProcess]
[InvocationCount(1)]
[WarmupCount(2)]
[IterationCount(15)]
public class SceneUnloadBenchmarks
{
    private const int Victims = 1000;

    private EngineLoop _loop = null!;
    private List<GameObject> _objects = new();
    private ReferenceDestroyBookkeeping _reference = null!;

    [Params(2_000, 8_000, 20_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new EngineWorld("map"));
        _loop.World.Scenes.Register("empty", _ => { });
        _loop.World.Scenes.Register("map", _ => _objects = MapScene.Build(_loop.World, Objects));
    }

    [IterationSetup(Targets = [nameof(UnloadScene), nameof(DestroyThousandInOneFrame)])]
    public void LoadMap()
    {
        _loop.World.Scenes.LoadScene("map");
        _loop.Step(1f / 60f);
    }

    [IterationSetup(Targets = [nameof(ReferenceUnloadScene), nameof(ReferenceDestroyThousand)])]
    public void BuildReference() => _reference = ReferenceDestroyBookkeeping.Build(Objects);

    [Benchmark]
    public void UnloadScene() => _loop.World.Scenes.LoadScene("empty");

    [Benchmark]
    public void DestroyThousandInOneFrame()
    {
        var stride = _objects.Count / Victims;
        for (var i = 0; i < Victims; i++) EngineObject.Destroy(_objects[i * stride + 1]);
        _loop.Step(1f / 60f);
    }

    [Benchmark]
    public void ReferenceUnloadScene() => _reference.UnloadScene();

    [Benchmark]
    public void ReferenceDestroyThousand()
    {
        var stride = _reference.Nodes.Count / Victims;
        for (var i = 0; i < Victims; i++) _reference.Destroy(_reference.Nodes[i * stride + 1], detach: true);
    }
}
