/*
 * Checks how colliders are turned into world points and segments. Collider places an object in the
 * shared world and returns its component, each test then sets the shape, and Segment2DUtils is
 * asked for points or edges. Points are compared in order, so the starting corner and the
 * direction round the shape count as well as the positions.
 */
using System.Numerics;
using Code;
using QEX.Engine;
using Xunit;

namespace QEX.Shared.Tests.Geometry;

public class Segment2DUtilsTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not see each other's
    /// objects.
    /// </summary>
    private readonly EngineWorld _world = new("segments");

    private T Collider<T>(Vector2 position, float rotation = 0f) where T : Collider2D, new()
    {
        var obj = new GameObject(typeof(T).Name, _world);
        obj.Transform.Position2D = position;
        obj.Transform.RotationZ = rotation;
        return obj.AddComponent<T>();
    }

    private static void AssertPoints(IReadOnlyList<Vector2> expected, IReadOnlyList<Vector2> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        // The message names the index and both values, since a bare True check would not tell
        // which point is off.
        for (var i = 0; i < expected.Count; i++) Assert.True(Vector2.Distance(expected[i], actual[i]) < 1e-5f, $"point {i}: {actual[i]} for {expected[i]}");
    }

    [Fact]
    public void ABoxGivesItsFourCornersFromTheLowestTurnedAndMovedWithItsObject()
    {
        // The offset shifts the box before the turn. Local corner (-1, -1) turns to (1, -1), and
        // adding (10, 0) gives (11, -1).
        var box = Collider<BoxCollider2D>(new Vector2(10, 0), rotation: 90f);
        box.Size = new Vector2(4, 2);
        box.Offset = new Vector2(1, 0);

        // Local corners (-1, -1), (3, -1), (3, 1), (-1, 1), turned a quarter anticlockwise.
        AssertPoints(new Vector2[] { new(11, -1), new(11, 3), new(9, 3), new(9, -1) }, Segment2DUtils.GetWorldPoints(box));
        var edges = Segment2DUtils.GetEdges(box);
        Assert.Equal(4, edges.Count);
        // The last edge closes the outline, from the fourth corner back to the first.
        AssertPoints(new Vector2[] { new(9, -1), new(11, -1) }, new[] { edges[3].Start, edges[3].End });
    }

    [Fact]
    public void OutlinesTakeTheirOffsetAndOnlyClosedKindsAreClosed()
    {
        var polygon = Collider<PolygonCollider2D>(new Vector2(0, 5));
        polygon.SetPoints(new Vector2[] { new(0, 0), new(2, 0), new(0, 2) });
        polygon.Offset = new Vector2(1, 1);
        var edge = Collider<EdgeCollider2D>(Vector2.Zero);
        edge.SetPoints(new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(2, 1) });

        // Offset and position add up here, as there is no rotation: (0, 0) + (1, 1) + (0, 5) = (1,
        // 6).
        AssertPoints(new Vector2[] { new(1, 6), new(3, 6), new(1, 8) }, Segment2DUtils.GetWorldPoints(polygon));
        Assert.Equal(3, Segment2DUtils.GetEdges(polygon).Count);
        // Four points give three edges because this kind stays open; closing it would add a fourth
        // that ends at the start.
        Assert.Equal(3, Segment2DUtils.GetEdges(edge).Count);
        Assert.Equal(new Vector2(2, 1), Segment2DUtils.GetEdges(edge)[^1].End);
        Assert.Empty(Segment2DUtils.GetEdges(Collider<CircleCollider2D>(Vector2.Zero)));
        Assert.Empty(Segment2DUtils.GetWorldPoints(null));
    }

    [Fact]
    public void PointsAThousandthApartOrCloserMakeNoSegment()
    {
        // The first gap is 0.001 and is dropped, the last is 0.0015 and is kept. Dropping a
        // segment does not merge its points: the next one still starts at 0.001. The open form
        // lacks only the closing segment, which leaves two.
        var points = new Vector2[] { new(0, 0), new(0.001f, 0), new(1, 0), new(1, 0.0015f) };
        var closed = Segment2DUtils.BuildClosedEdges(points);
        Assert.Equal(new[] { new Segment2D(new(0.001f, 0), new(1, 0)), new Segment2D(new(1, 0), new(1, 0.0015f)), new Segment2D(new(1, 0.0015f), new(0, 0)) }, closed);
        Assert.Equal(2, Segment2DUtils.BuildOpenEdges(points).Count);
        Assert.Empty(Segment2DUtils.BuildClosedEdges(new Vector2[] { new(3, 3) }));
    }
}
