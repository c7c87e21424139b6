using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Navigation;

namespace QEX.Bench;

/// <summary>
/// Path queries on Inferno between 64 pairs of floor points where a character fits: the map's baked
/// navigation mesh (A* over triangles, string-pulled, answered through the path-finder's loop step) against
/// a uniform grid of the same map at 0.1 unit searched 8-connected with A*, on the same pairs. Figures are
/// per query; setup prints the mean path length of both. Neither search knows of one-way walls here.
/// </summary>
[MemoryDiagnoser]
public class PathBenchmarks
{
    private const int Pairs = 64;
    private const float GridCell = 0.1f;
    private readonly List<(Vector2 Start, Vector2 Goal)> _pairs = new();
    private readonly List<Vector2> _gridPath = new();
    private EngineWorld _world = null!;
    private PathFinder _finder = null!;
    private UniformGridPaths _grid = null!;
    private Action<PathResult> _onPath = null!;
    private float _meshLength;

    [Params("Inferno")]
    public string Map { get; set; } = "Inferno";

    [GlobalSetup]
    public void Setup()
    {
        var map = BenchMaps.Instantiate(Map);
        _world = map.World;
        var baked = map.GetComponent<MapNavMesh>()!;
        // The grid knows nothing of one-way walls, so the mesh is searched without them too.
        map.GetComponent<OneWayWallGraphModifier>()!.Enabled = false;
        _finder = PathFinder.Of(_world);
        var graph = _finder.AddGraph(NavMeshData.TryRead(baked.vertices, baked.triangles, out var error) ?? throw new InvalidOperationException(error));
        _onPath = r => _meshLength = Length(r.Waypoints);

        var min = new Vector2(graph.Data.Vertices.Min(v => v.X), graph.Data.Vertices.Min(v => v.Y)) / 1000f - Vector2.One;
        var max = new Vector2(graph.Data.Vertices.Max(v => v.X), graph.Data.Vertices.Max(v => v.Y)) / 1000f + Vector2.One;
        _grid = new UniformGridPaths(_world, min, max, GridCell, 0.25f);

        // Pairs both searches can finish, so that they answer the same questions.
        var random = new Random(42);
        double meshTotal = 0, gridTotal = 0;
        while (_pairs.Count < Pairs)
        {
            var start = Random(random, min, max);
            var goal = Random(random, min, max);
            var gridLength = _grid.FindPath(start, goal, _gridPath);
            List<Vector2>? points = null;
            _finder.StartPath(start, goal, r => points = r.Error ? null : r.Waypoints.ToList());
            _finder.Run(_world, LoopPhase.EarlyUpdate);
            if (gridLength < 0 || points == null || Vector2.Distance(points[^1], goal) > 1e-3f) continue;
            _pairs.Add((start, goal));
            meshTotal += Length(points);
            gridTotal += gridLength;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// {0}: {1} triangles, {2} grid cells of {3}; mean path length over {4} pairs: mesh {5:F2}, grid {6:F2}",
            Map, graph.Nodes.Count, _grid.CellCount, GridCell, Pairs, meshTotal / Pairs, gridTotal / Pairs));
    }

    private Vector2 Random(Random random, Vector2 min, Vector2 max)
    {
        var hits = new Collider2D[1];
        using var _ = _world.MakeCurrent();
        while (true)
        {
            var p = new Vector2(min.X + (float)random.NextDouble() * (max.X - min.X), min.Y + (float)random.NextDouble() * (max.Y - min.Y));
            if (Physics2D.OverlapPoint(p, 1 << GameLayers.Floor) != null && Physics2D.OverlapCircle(p, 0.25f, new ContactFilter2D(), hits) == 0) return p;
        }
    }

    private static float Length(IReadOnlyList<Vector2> points)
    {
        var total = 0f;
        for (var i = 0; i + 1 < points.Count; i++) total += Vector2.Distance(points[i], points[i + 1]);
        return total;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
    public float UniformGrid()
    {
        var total = 0f;
        foreach (var (start, goal) in _pairs) total += _grid.FindPath(start, goal, _gridPath);
        return total;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public float NavigationMesh()
    {
        var total = 0f;
        foreach (var (start, goal) in _pairs)
        {
            _finder.StartPath(start, goal, _onPath);
            _finder.Run(_world, LoopPhase.EarlyUpdate);
            total += _meshLength;
        }
        return total;
    }
}

