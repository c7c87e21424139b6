/*
 * Checks how a probe that hit a wall is extended to a point on that wall's line. Probe sets the
 * same hit point and normal on the left and right, so both calculations can be held to one
 * expectation. The cases cover a plain crossing, a moved centre and sight lines that run almost
 * along the wall.
 */
using System.Numerics;
using Code;
using Xunit;

namespace QEX.Shared.Tests.Geometry;

public class PointDetectionDataTests
{
    // A wall along x = 10 facing the centre at the origin.
    private static PointDetectionData Probe(Vector2 toPoint, Vector2 hitPoint, Vector2 normal) =>
        new(toPoint * 5f, Vector2.Normalize(toPoint))
        {
            leftDetectionHit = true,
            leftDetectionHitPoint = hitPoint,
            leftDetectionHitNormalDirection = normal,
            rightDetectionHitPoint = hitPoint,
            rightDetectionHitNormalDirection = normal,
        };

    [Fact]
    public void TheCompensationPointLiesOnTheWallLineAlongTheSightLine()
    {
        // The recorded hit is slightly off the diagonal, at 9.9. The sight line y = x meets x = 10
        // at (10, 10), so the expected 10 shows that the point is calculated, not copied from the
        // hit.
        var probe = Probe(new Vector2(1, 1), new Vector2(10, 9.9f), -Vector2.UnitX);
        Assert.False(probe.isAssist);
        var left = probe.CalculateLeftCompensationPoint(Vector2.Zero, 100f);
        Assert.Equal(10f, left.X, 4);
        Assert.Equal(10f, left.Y, 4);
        Assert.Equal(left, probe.CalculateRightCompensationPoint(Vector2.Zero, 100f));

        // From (4, 0) along (1, 1), x reaches 10 after 6, which gives (10, 6).
        var moved = probe.CalculateLeftCompensationPoint(new Vector2(4, 0), 100f);
        Assert.Equal(new Vector2(10, 6), moved, new ToleranceComparer(1e-4f));
    }

    [Theory]
    [InlineData(0f, 1f)]            // exactly along the wall line
    [InlineData(0.00005f, 1f)]      // |cos| below 1e-4
    [InlineData(0.001f, 1f)]        // meets it, but beyond the sight radius
    public void ASightLineAlongTheWallStopsAtTheSightRadius(float x, float y)
    {
        // With x = 0.001 the sight line would need about 10,000 units to reach x = 10, so it is
        // cut at 100.
        var probe = Probe(new Vector2(x, y), new Vector2(10, 0.5f), -Vector2.UnitX);
        var point = probe.CalculateLeftCompensationPoint(Vector2.Zero, 100f);
        Assert.True(float.IsFinite(point.X) && float.IsFinite(point.Y));
        Assert.Equal(100f, point.Length(), 3);
    }

    [Fact]
    public void AnAssistProbeKeepsItsFlag() => Assert.True(new PointDetectionData(Vector2.One, Vector2.UnitX, true).isAssist);

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance must share a hash, and a constant is the simple way to
        /// ensure that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
