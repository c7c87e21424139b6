using System.Numerics;
using Code;
using Xunit;

namespace QEX.Shared.Tests.Geometry;

public class GeometryUtilsTests
{
    [Theory]
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true, 1, 1)]     // crossing
    [InlineData(0, 0, 2, 0, 2, 0, 3, 5, true, 2, 0)]     // touching at end points
    [InlineData(0, 0, 2, 0, 1, 0, 1, 3, true, 1, 0)]     // one end on the other's middle
    [InlineData(0, 0, 2, 0, 0, 1, 2, 1, false, 0, 0)]    // parallel
    [InlineData(0, 0, 2, 0, 1, 0, 3, 0, false, 0, 0)]    // collinear and overlapping
    [InlineData(0, 0, 2, 0, 3, -1, 3, 1, false, 0, 0)]   // would meet past the end
    [InlineData(0, 0, 0, 0, -1, 0, 1, 0, false, 0, 0)]   // a point is no segment
    public void SegmentsMeetOnlyWhereBothReach(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy,
        bool meets, float px, float py)
    {
        Assert.Equal(meets, GeometryUtils.SegmentIntersection(new(ax, ay), new(bx, by), new(cx, cy), new(dx, dy), out var point));
        Assert.Equal(new Vector2(px, py), point);
        Assert.Equal(meets, GeometryUtils.SegmentIntersection(new(cx, cy), new(dx, dy), new(ax, ay), new(bx, by), out _));
    }

    [Theory]
    [InlineData(0.1f, 2)]    // exactly at the tolerance: appended
    [InlineData(0.09f, 1)]
    public void AUniquePointIsKeptOnlyAtTheToleranceOrFarther(float away, int count)
    {
        var points = new List<Vector2> { new(0, 0) };
        GeometryUtils.AddUniquePoint(points, new Vector2(0, away), 0.1f);
        Assert.Equal(count, points.Count);
    }
}
