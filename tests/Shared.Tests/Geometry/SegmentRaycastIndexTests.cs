/*
 * Checks the grid index that answers raycasts and line of sight over static segments, with
 * optional dynamic segments passed per query. The broad tests compare it with testing every
 * segment on random layouts, and the others pin single rules: ties, range limits, refused input,
 * cell size, cell boundaries and rebuilding. Index builds a ready index, which must happen before
 * static segments can be found. Many expected values rest on Wall, which a ray from the origin
 * along +X meets at (5, 0).
 */
using System.Numerics;
using Code;
using QEX.TestSupport;
using Xunit;

namespace QEX.Shared.Tests.Geometry;

public class SegmentRaycastIndexTests
{
    private static readonly Segment2D Wall = new(new Vector2(5, -5), new Vector2(5, 5));

    /// <summary>
    /// Called without segments, this builds an empty index, which the dynamic segment test uses.
    /// </summary>
    private static SegmentRaycastIndex Index(float cellSize, params Segment2D[] segments)
    {
        var index = new SegmentRaycastIndex(cellSize);
        index.Build(segments);
        return index;
    }

    [Theory]
    [InlineData(1, 500, 8f)]
    [InlineData(2, 500, 0.5f)]
    [InlineData(3, 120, 3f)]
    [InlineData(4, 2000, 8f)]
    public void RandomLayoutsAnswerAsTestingEverySegment(int seed, int segments, float cellSize)
    {
        var walls = RandomWallLayout.Generate(seed, segments, size: 150f);
        var outcome = SegmentIndexCrossCheck.Run(walls, seed, queries: 3000, cellSize);
        // Agreement proves little if nearly everything hits or misses. At least a quarter of the
        // rays must hit and at least one must miss, and the sight lines are held to the same
        // bounds.
        Assert.InRange(outcome.RayHits, outcome.Rays / 4, outcome.Rays - 1);
        Assert.InRange(outcome.Blocked, outcome.SightLines / 4, outcome.SightLines - 1);
    }

    [Fact]
    public void WallsFarApartAnswerAsTestingEverySegment()
    {
        // Two clusters a long way apart, with a fine grid: far too many cells for one array over the area.
        var walls = RandomWallLayout.Generate(5, 150, size: 40f);
        // Both ends move by the same amount, so the second cluster keeps its shape and only the
        // empty space between the two grows.
        walls.AddRange(RandomWallLayout.Generate(6, 150, size: 40f).Select(s => new Segment2D(s.Start + new Vector2(3000, -2000), s.End + new Vector2(3000, -2000))));
        var index = Index(0.5f, walls.ToArray());
        Assert.True(index.CellCount > 0);

        // One cluster is checked alone first, so a failure only in the next call points to the
        // distance between clusters.
        SegmentIndexCrossCheck.Run(walls.Take(150).ToList(), 7, queries: 1000, cellSize: 0.5f);
        SegmentIndexCrossCheck.Run(walls, 8, queries: 300, cellSize: 0.5f);
    }

    [Fact]
    public void OfHitsAtOneDistanceTheFirstTriedWins()
    {
        // Both walls meet the ray at (5, 0); the index holds them in input order within each cell.
        var slanted = new Segment2D(new Vector2(4, -1), new Vector2(6, 1));
        var straight = new Segment2D(new Vector2(5, -5), new Vector2(5, 5));
        // The two indexes differ only in input order, so any difference in the result comes from
        // the tie rule.
        var slantedFirst = Index(8f, slanted, straight);
        var straightFirst = Index(8f, straight, slanted);

        Assert.True(slantedFirst.Raycast(Vector2.Zero, Vector2.UnitX, 20f, out var p1, out var n1));
        Assert.True(straightFirst.Raycast(Vector2.Zero, Vector2.UnitX, 20f, out var p2, out var n2));
        Assert.Equal(new Vector2(5, 0), p1);
        Assert.Equal(p1, p2);
        // The slanted wall runs along (1, 1). Of its two normals the one facing back towards the
        // ray's origin is expected, so X is negative.
        Assert.Equal(new Vector2(-1, 1) / MathF.Sqrt(2f), n1, new Vector2Comparer(1e-5f));
        Assert.Equal(-Vector2.UnitX, n2);

        // An equally near dynamic segment is tried last and so never replaces the static hit.
        Assert.True(straightFirst.Raycast(Vector2.Zero, Vector2.UnitX, 20f, out _, out var n3, new[] { slanted }));
        Assert.Equal(-Vector2.UnitX, n3);
    }

    [Fact]
    public void DynamicSegmentsAreAlwaysTestedAndReplaceOnlyWhenStrictlyNearer()
    {
        var index = Index(8f, Wall);
        var nearer = new[] { new Segment2D(new Vector2(2, -1), new Vector2(2, 1)) };
        var farther = new[] { new Segment2D(new Vector2(8, -1), new Vector2(8, 1)) };

        Assert.True(index.Raycast(Vector2.Zero, Vector2.UnitX, 20f, out var point, out _, nearer));
        Assert.Equal(new Vector2(2, 0), point);
        Assert.True(index.Raycast(Vector2.Zero, Vector2.UnitX, 20f, out point, out _, farther));
        Assert.Equal(new Vector2(5, 0), point);
        // This sight line ends at x = 3, short of Wall at 5, so only the dynamic segment at x = 2
        // can block it.
        Assert.False(index.LineOfSightClear(new Vector2(-1, 0), new Vector2(3, 0), nearer));
        Assert.True(index.LineOfSightClear(new Vector2(-1, 0), new Vector2(3, 0), farther));

        // Having no static segments must not end the query early; the dynamic one at x = 8 is
        // still found.
        var empty = Index(8f);
        Assert.True(empty.Raycast(Vector2.Zero, Vector2.UnitX, 20f, out point, out _, farther));
        Assert.Equal(new Vector2(8, 0), point);
    }

    [Theory]
    [InlineData(5f, true)]          // the hit lies exactly at the ray's far end
    [InlineData(5.0001f, true)]
    [InlineData(4.9999f, false)]
    public void AHitAtTheFarEndCounts(float maxDistance, bool hits)
    {
        // The ray starts at x = 0 and Wall stands at x = 5, so the distance is exactly 5: that
        // range still hits, while 4.9999 falls short.
        var index = Index(8f, Wall);
        Assert.Equal(hits, index.Raycast(new Vector2(0, 1), Vector2.UnitX, maxDistance, out var point, out _));
        if (hits) Assert.True(Vector2.Distance(new Vector2(5, 1), point) < 1e-5f);
    }

    /// <summary>
    /// In the first row the squared length is 0.000025 + 0.000025 = 0.00005, under the limit. The
    /// other rows have a usable direction with no positive range, or a NaN.
    /// </summary>
    [Theory]
    [InlineData(0.005f, 0.005f, 10f)]  // squared length below 0.0001
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 0f, -3f)]
    [InlineData(1f, 0f, float.NaN)]
    [InlineData(float.NaN, 0f, 10f)]
    public void RefusedRaysFindNothing(float dx, float dy, float maxDistance)
    {
        // The dynamic segment at x = 1 shows that a refused ray skips those as well. Both out
        // values are then zero, so callers must go by the returned bool.
        var index = Index(8f, Wall);
        Assert.False(index.Raycast(Vector2.Zero, new Vector2(dx, dy), maxDistance, out var point, out var normal,
            new[] { new Segment2D(new Vector2(1, -1), new Vector2(1, 1)) }));
        Assert.Equal(Vector2.Zero, point);
        Assert.Equal(Vector2.Zero, normal);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(1e30f)]
    public void AnUnboundedRayEndsAndFindsTheSameHit(float maxDistance)
    {
        // The second segment stretches the indexed area to the left, and the first ray starts well
        // outside it at x = -200. Stepping through half-unit cells for 1e30 units would not
        // finish, so the walk has to end by something other than the range.
        var index = Index(0.5f, Wall, new Segment2D(new Vector2(-50, 3), new Vector2(-40, 3)));
        Assert.True(index.Raycast(new Vector2(-200, 0), Vector2.UnitX, maxDistance, out var point, out var normal));
        Assert.Equal(5f, point.X, 3);
        Assert.Equal(-Vector2.UnitX, normal);
        Assert.True(index.Raycast(Vector2.Zero, Vector2.UnitX, maxDistance, out point, out _, new[] { new Segment2D(new Vector2(900, -1), new Vector2(900, 1)) }));
        Assert.Equal(new Vector2(5, 0), point);
        // Starting at x = 6 leaves Wall behind, so the only hit is the dynamic segment at 900, far
        // past the static area.
        Assert.True(index.Raycast(new Vector2(6, 0), Vector2.UnitX, maxDistance, out point, out _, new[] { new Segment2D(new Vector2(900, -1), new Vector2(900, 1)) }));
        Assert.Equal(new Vector2(900, 0), point);
        Assert.False(index.LineOfSightClear(new Vector2(-1e7f, 0), new Vector2(1e7f, 0)));
    }

    [Fact]
    public void ACellSizeBelowHalfAUnitBecomesHalf()
    {
        Assert.Equal(0.5f, new SegmentRaycastIndex(0.1f).CellSize);
        // Comparisons with NaN are false, so a plain "less than" check would let it through; the
        // minimum must apply here too.
        Assert.Equal(0.5f, new SegmentRaycastIndex(float.NaN).CellSize);
        Assert.Equal(8f, new SegmentRaycastIndex(8f).CellSize);

        // Cells of half a unit: the diagonal below covers a 20 x 20 box of them.
        var diagonal = new Segment2D(new Vector2(0.1f, 0.1f), new Vector2(9.9f, 9.9f));
        // With the size raised to 0.5, 0.1 falls in cell 0 and 9.9 in cell 19 on each axis, giving
        // 20 x 20 = 400.
        var index = Index(0.1f, diagonal);
        Assert.Equal(400, index.CellCount);
        // This line crosses the diagonal at (5, 5). The next one stops at (4.9, 5.05), where y is
        // still greater than x, so it never reaches the diagonal.
        Assert.False(index.LineOfSightClear(new Vector2(0, 10), new Vector2(10, 0)));
        Assert.True(index.LineOfSightClear(new Vector2(0, 10), new Vector2(4.9f, 5.05f)));
    }

    [Fact]
    public void AVeryShortQueryChecksOnlyItsOwnCell()
    {
        // The segment lies in the next cell, 0.00002 past the boundary the query crosses.
        var beyondBoundary = new Segment2D(new Vector2(8.00002f, -1), new Vector2(8.00002f, 1));
        var index = Index(8f, beyondBoundary);
        // The query is only 0.00005 long and starts just left of the boundary at 8, so the segment
        // in the next cell is not tried. Testing every segment reports it as blocking, so the two
        // methods differ here by design of this test.
        Assert.True(index.LineOfSightClear(new Vector2(7.99999f, 0), new Vector2(8.00004f, 0)));
        Assert.False(BruteForceSegmentQueries.LineOfSightClear(new[] { beyondBoundary }, new Vector2(7.99999f, 0), new Vector2(8.00004f, 0)));
        // Starting at 8.00001 puts the query in the segment's own cell, and the same segment now
        // blocks.
        Assert.False(index.LineOfSightClear(new Vector2(8.00001f, 0), new Vector2(8.00004f, 0)));
    }

    [Fact]
    public void AHitOnASegmentShorterThanAnEpsGivesAZeroNormal()
    {
        // The segment is 0.00008 long. The hit still counts, but code that uses the normal must be
        // ready for a zero vector.
        var tiny = new Segment2D(new Vector2(3, -0.00004f), new Vector2(3, 0.00004f));
        var index = Index(8f, tiny);
        Assert.True(index.Raycast(Vector2.Zero, Vector2.UnitX, 10f, out var point, out var normal));
        Assert.Equal(3f, point.X, 5);
        Assert.Equal(Vector2.Zero, normal);
    }

    [Fact]
    public void BuildReplacesTheIndexAndRefusesNonFiniteSegments()
    {
        // The same segment given twice is counted twice; duplicates are not merged.
        var index = Index(8f, Wall, Wall);
        Assert.Equal(2, index.StaticSegmentCount);

        // The message gives the zero-based position of the bad segment. After the failure the old
        // index still answers, with two segments and Wall blocking, so a refused Build must leave
        // nothing half replaced.
        var error = Assert.Throws<ArgumentException>(() => index.Build(new[] { Wall, new Segment2D(Vector2.Zero, new Vector2(float.PositiveInfinity, 0)) }));
        Assert.Contains("Segment 1", error.Message);
        Assert.Equal(2, index.StaticSegmentCount);
        Assert.False(index.LineOfSightClear(Vector2.Zero, new Vector2(10, 0)));

        // An empty input is valid and clears everything: no segments, no cells, and the line Wall
        // blocked is now clear.
        index.Build(Array.Empty<Segment2D>());
        Assert.Equal(0, index.StaticSegmentCount);
        Assert.Equal(0, index.CellCount);
        Assert.True(index.LineOfSightClear(Vector2.Zero, new Vector2(10, 0)));
        Assert.False(index.Raycast(Vector2.Zero, Vector2.UnitX, 10f, out _, out _));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality by distance cannot be matched by a hash of the coordinates, so all values share
        /// one.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
