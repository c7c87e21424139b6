/*
 * Times two kinds of query, raycasts and line-of-sight tests, each answered once by brute force
 * over every wall and once by a grid index built from the same walls. Setup fills three parallel
 * arrays in which slot i holds one query's origin, ray direction and sight target. The benchmark
 * methods only read that shared state, so both sides of a category answer identical questions.
 * Each one returns its tally, which keeps the query results in use.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Code;
using QEX.TestSupport;

namespace QEX.Bench;

/// <summary>
/// Ray and sight-line queries over a 500-segment wall layout, through the grid index (cell size 8, as the
/// visibility polygon uses it) and by testing every segment. Sight lines run to wall corners within the
/// sight radius of 100; rays go in every direction up to that radius. Figures are per query.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SegmentIndexBenchmarks
{
    private const int Queries = 512;
    private const float SightRadius = 100f;
    private readonly Vector2[] _origins = new Vector2[Queries];
    private readonly Vector2[] _directions = new Vector2[Queries];
    private readonly Vector2[] _targets = new Vector2[Queries];
    private List<Segment2D> _walls = new();
    private SegmentRaycastIndex _index = new(8f);

    [GlobalSetup]
    public void Setup()
    {
        _walls = RandomWallLayout.Generate(seed: 42, segmentCount: 500, size: 150f);
        _index = new SegmentRaycastIndex(8f);
        _index.Build(_walls);
        // Fixed seeds for the walls and for the queries repeat the same workload on each run, so
        // figures from different runs can be compared.
        var random = new Random(7);
        for (var i = 0; i < Queries; i++)
        {
            var origin = new Vector2((float)random.NextDouble() * 150f, (float)random.NextDouble() * 150f);
            var angle = (float)random.NextDouble() * MathF.Tau;
            Segment2D corner;
            // The square of origins has a diagonal of about 212, more than the radius of 100, so
            // walls are redrawn until one starts within reach. The loop ends only if such a wall
            // exists for this origin.
            do corner = _walls[random.Next(_walls.Count)];
            while (Vector2.Distance(corner.Start, origin) > SightRadius);
            _origins[i] = origin;
            _directions[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // The target stops 0.001 short of the corner, so the wall that owns the corner does
            // not touch the line's end. From (0, 0) to a corner at (3, 4), the target is (2.9994,
            // 3.9992).
            _targets[i] = corner.Start - Vector2.Normalize(corner.Start - origin) * 0.001f;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries), BenchmarkCategory("Raycast")]
    public int RaycastEverySegment()
    {
        var hits = 0;
        for (var i = 0; i < Queries; i++)
            if (BruteForceSegmentQueries.Raycast(_walls, _origins[i], _directions[i], SightRadius, out _, out _)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Queries), BenchmarkCategory("Raycast")]
    public int RaycastIndex()
    {
        var hits = 0;
        for (var i = 0; i < Queries; i++)
            if (_index.Raycast(_origins[i], _directions[i], SightRadius, out _, out _)) hits++;
        return hits;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries), BenchmarkCategory("LineOfSight")]
    public int LineOfSightEverySegment()
    {
        var clear = 0;
        for (var i = 0; i < Queries; i++)
            if (BruteForceSegmentQueries.LineOfSightClear(_walls, _origins[i], _targets[i])) clear++;
        return clear;
    }

    [Benchmark(OperationsPerInvoke = Queries), BenchmarkCategory("LineOfSight")]
    public int LineOfSightIndex()
    {
        var clear = 0;
        for (var i = 0; i < Queries; i++)
            if (_index.LineOfSightClear(_origins[i], _targets[i])) clear++;
        return clear;
    }
}
