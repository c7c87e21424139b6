/*
 * Checks a stable sort of items by parallel keys and the joining of polylines into a closed ring.
 * The sort works in place on both arrays, and the ring builder returns interior points together
 * with a completeness flag and a count of dropped edges.
 */
using System.Numerics;
using Code;
using Xunit;

namespace QEX.Shared.Tests.Geometry;

public class RingAndSortTests
{
    [Fact]
    public void EqualKeysKeepTheirOrderAndEntriesPastTheCountStay()
    {
        var items = new[] { "a", "b", "c", "d", "e" };
        var keys = new[] { 3f, 1f, 3f, 2f, 0f };
        // Only the first four entries take part, so "e" stays last despite having the smallest
        // key; "a" stays before "c" at the equal key 3.
        StableInsertionSort.Sort(items, keys, 4);
        Assert.Equal(new[] { "b", "d", "a", "c", "e" }, items);
        Assert.Equal(new[] { 1f, 2f, 3f, 3f, 0f }, keys);
        Assert.Throws<ArgumentOutOfRangeException>(() => StableInsertionSort.Sort(items, new float[3], 4));
    }

    [Fact]
    public void PolylinesSharingTheirEndsCloseARingOfTheirInteriorPoints()
    {
        // The second polyline runs backwards, so it is turned round; the two-point one adds nothing.
        IReadOnlyList<Vector2>[] edges =
        {
            new Vector2[] { new(0, 0), new(1, 0), new(2, 0) },
            new Vector2[] { new(0.01f, 0.005f), new(1, 1), new(2.005f, 0) },
        };
        // The ends differ by about 0.011 and by 0.005, both within 0.02, so they join. The shared
        // ends themselves are not in the result.
        var ring = EdgeRingBuilder.Build(edges, 0.02f);
        Assert.True(ring.ChainComplete);
        Assert.Equal(0, ring.DroppedEdgeCount);
        Assert.Equal(new Vector2[] { new(1, 0), new(1, 1) }, ring.Points);

        // The far polyline and the null entry each count as dropped, while the first edge still
        // gives its interior point.
        var open = EdgeRingBuilder.Build(new IReadOnlyList<Vector2>?[] { edges[0], new Vector2[] { new(5, 5), new(6, 6) }, null }, 0.02f);
        Assert.False(open.ChainComplete);
        Assert.Equal(2, open.DroppedEdgeCount);
        Assert.Equal(new Vector2[] { new(1, 0) }, open.Points);

        var empty = EdgeRingBuilder.Build(null, 0.02f);
        Assert.Empty(empty.Points);
        Assert.False(empty.ChainComplete);
    }

    [Fact]
    public void NeighbouringPointsWithinTheToleranceMerge()
    {
        IReadOnlyList<Vector2>[] edges =
        {
            new Vector2[] { new(0, 0), new(1, 0), new(1.001f, 0), new(2, 2), new(0, 0) },
        };
        // The points 0.001 apart become one, and the earlier is kept. A single polyline that
        // returns to its start is already a complete ring.
        var ring = EdgeRingBuilder.Build(edges, 0.01f);
        Assert.True(ring.ChainComplete);
        Assert.Equal(new Vector2[] { new(1, 0), new(2, 2) }, ring.Points);
    }
}
