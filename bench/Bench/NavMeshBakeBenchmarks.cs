using BenchmarkDotNet.Attributes;
using GameLogic;
using QEX.Engine.Navigation;

namespace QEX.Bench;

/// <summary>Baking one map's navigation mesh from its colliders (what MapTool does per drawn map), the input gathered beforehand.</summary>
[MemoryDiagnoser]
public class NavMeshBakeBenchmarks
{
    private NavMeshBakeInput _input = null!;

    [Params("Inferno", "Mirage", "Ascent", "OneWayDetour")]
    public string Map { get; set; } = "Inferno";

    [GlobalSetup]
    public void Setup() => _input = MapNavMeshSource.Collect(BenchMaps.Instantiate(Map), 0.25f);

    [Benchmark]
    public int Bake() => NavMeshBaker.Bake(_input).TriangleCount;
}
