using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Code;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.TestSupport;

namespace QEX.Bench;

/// <summary>
/// One full rebuild of a view's visibility polygon (sight radius 100, baked corners) on a map of 6 × 6 rooms
/// with about 500 wall segments, at 16 open viewpoints in turn, against the naive polygon that tests every sight line and
/// ray against every segment, and against the same with sight lines that stop at the first wall in their way.
/// Figures are per rebuild. Setup checks that all give the same polygon.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class VisibilityBenchmarks
{
    private const int Viewpoints = 16;
    private const int Rooms = 6;
    private const float RoomSize = 15f;
    private const float Size = Rooms * RoomSize;
    private const float SightRadius = 100f;
    private readonly Vector2[] _viewpoints = new Vector2[Viewpoints];
    private readonly List<Vector3> _naiveVertices = new();
    private List<Segment2D> _walls = new();
    private List<Vector2> _corners = new();
    private Visibility2D _view = null!;
    private MeshFilter _mesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        var loop = new EngineLoop(new EngineWorld("Visibility bench"));
        var world = loop.World;
        using var _ = world.MakeCurrent();
        var map = RoomGridMap.Build(world, Rooms, RoomSize, seed: 42, layer: 6);
        var baker = map.AddComponent<ColliderPointsBaker>();
        baker.targetLayers = Visibility2D.StaticOcclusionLayerMask;
        baker.BakePoints();
        _corners = baker.worldPoints;
        _walls = world.FindComponents<Collider2D>().SelectMany(Segment2DUtils.GetEdges).ToList();

        var viewObject = new GameObject("View", world);
        viewObject.SetActive(false);
        _view = viewObject.AddComponent<Visibility2D>();
        _view.detectDistance = SightRadius;
        _view.detectContactFilter = ContactFilter2D.FromLayerMask(Visibility2D.StaticOcclusionLayerMask, true);
        // With baked corners only smoke is gathered around the view; this map has none.
        _view.detectNonBakeContactFilter = ContactFilter2D.FromLayerMask(1 << Visibility2D.SmokeLayer, true);
        var area = new GameObject("VisibilityAreaMesh", world);
        _mesh = area.AddComponent<MeshFilter>();
        _view.meshUpdater = area.AddComponent<MeshUpdater>();
        viewObject.SetActive(true);
        loop.Step(1f / 60f);

        var random = new Random(5);
        for (var i = 0; i < Viewpoints; i++) _viewpoints[i] = RandomColliderMap.OpenPoint(world, random, Size, 0.05f);
        foreach (var p in _viewpoints)
        {
            _view.Transform.Position2D = p;
            _view.BuildPolygonNow();
            foreach (var stop in new[] { false, true })
            {
                NaiveVisibilityPolygon.Build(_walls, _corners, p, SightRadius, _naiveVertices, stop);
                var built = _mesh.Mesh!.Vertices;
                if (built.Count != _naiveVertices.Count || built.Where((v, k) => Vector3.Distance(v, _naiveVertices[k]) > 1e-3f).Any())
                    throw new InvalidOperationException($"The naive polygon at {p} differs from the view's.");
            }
        }
        Console.WriteLine($"// {_walls.Count} segments, {_corners.Count} baked corners, {_naiveVertices.Count / 3} triangles at the last viewpoint");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Viewpoints), BenchmarkCategory("Rebuild")]
    public int NaiveRebuild()
    {
        var triangles = 0;
        foreach (var p in _viewpoints) triangles += NaiveVisibilityPolygon.Build(_walls, _corners, p, SightRadius, _naiveVertices);
        return triangles;
    }

    [Benchmark(OperationsPerInvoke = Viewpoints), BenchmarkCategory("Rebuild")]
    public int NaiveRebuildStoppingAtTheFirstWall()
    {
        var triangles = 0;
        foreach (var p in _viewpoints) triangles += NaiveVisibilityPolygon.Build(_walls, _corners, p, SightRadius, _naiveVertices, stopAtFirstWall: true);
        return triangles;
    }

    [Benchmark(OperationsPerInvoke = Viewpoints), BenchmarkCategory("Rebuild")]
    public int IndexedRebuild()
    {
        var triangles = 0;
        foreach (var p in _viewpoints)
        {
            _view.Transform.Position2D = p;
            _view.BuildPolygonNow();
            triangles += _mesh.Mesh!.Triangles.Count;
        }
        return triangles;
    }
}
