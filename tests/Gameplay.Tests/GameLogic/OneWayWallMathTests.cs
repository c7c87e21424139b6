using System.Numerics;
using GameLogic;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class OneWayWallMathTests
{
    // A horizontal wall from (-5, 0) to (5, 0): its normal is +y, so characters pass upwards freely and
    // a character above it moving down is resisted.
    private static readonly Vector2[] Wall = { new(-5, 0), new(5, 0) };

    [Theory]
    [InlineData(0f, 0.2f, 3f, -4f, 3f, 0f)]      // closed side, blocked: only the tangential part stays
    [InlineData(0.5f, 0.2f, 3f, -4f, 3f, -2f)]   // halved
    [InlineData(1f, 0.2f, 3f, -4f, 3f, -4f)]     // no effect
    [InlineData(2f, 0.2f, 0f, -4f, 0f, -8f)]     // doubled
    [InlineData(5f, 0.2f, 0f, -4f, 0f, -8f)]     // above 2 counts as 2
    [InlineData(-1f, 0.2f, 0f, -4f, 0f, 0f)]     // negative counts as 0
    [InlineData(0f, 0.2f, 0f, 4f, 0f, 4f)]       // moving away from the wall on the closed side
    [InlineData(0f, -0.2f, 0f, 4f, 0f, 4f)]      // open side, moving through along the normal
    [InlineData(0f, -0.2f, 0f, -4f, 0f, -4f)]    // open side, moving away: the side test leaves it alone
    [InlineData(0f, 0f, 0f, -4f, 0f, -4f)]       // centre exactly on the line
    [InlineData(0f, 0.25f, 0f, -4f, 0f, 0f)]     // touching at exactly the radius is constrained
    [InlineData(0f, 0.2501f, 0f, -4f, 0f, -4f)]  // just beyond the radius is free
    public void SingleWall(float coefficient, float centerY, float vx, float vy, float ex, float ey)
    {
        var v = OneWayWallMath.Apply(new Vector2(vx, vy), Wall, new Vector2(0, centerY), 0.25f, flip: false, coefficient);
        Assert.Equal(ex, v.X, 5);
        Assert.Equal(ey, v.Y, 5);
    }

    [Fact]
    public void FlipSwapsTheOpenAndClosedSides()
    {
        var fromBelow = OneWayWallMath.Apply(new Vector2(0, 4), Wall, new Vector2(0, -0.2f), 0.25f, flip: true, 0f);
        var fromAbove = OneWayWallMath.Apply(new Vector2(0, -4), Wall, new Vector2(0, 0.2f), 0.25f, flip: true, 0f);
        Assert.Equal(Vector2.Zero, fromBelow);
        Assert.Equal(new Vector2(0, -4), fromAbove);
    }

    [Fact]
    public void TiesGoToTheLowerSegmentIndex()
    {
        // Corner at the origin: segment 0 runs along -x..0 (normal +y), segment 1 from 0 up the y axis
        // (normal -x). A centre on the diagonal is equally near both.
        var corner = new[] { new Vector2(-5, 0), Vector2.Zero, new Vector2(0, 5) };
        var centre = new Vector2(0.1f, -0.1f);
        // Segment 0's normal +y with the centre below: open side, unchanged.
        Assert.Equal(new Vector2(-1, 1), OneWayWallMath.Apply(new Vector2(-1, 1), corner, centre, 0.25f, false, 0f));
        var reversed = new[] { new Vector2(0, 5), Vector2.Zero, new Vector2(-5, 0) };
        // Now segment 0 runs down the y axis (normal +x) and the centre lies on its closed side.
        Assert.Equal(new Vector2(0, 1), OneWayWallMath.Apply(new Vector2(-1, 1), reversed, centre, 0.25f, false, 0f));
    }

    private const float Step = 1f / 32f;

    /// <summary>Pushes a character along <paramref name="push"/> for two seconds; every position it passes through.</summary>
    private static IEnumerable<Vector2> Walk(Vector2[] wall, Vector2 start, Vector2 push)
    {
        var centre = start;
        for (var i = 0; i < 64; i++)
        {
            centre += OneWayWallMath.Apply(push, wall, centre, 0.25f, flip: false, 0f) * Step;
            yield return centre;
        }
    }

    private static Vector2 Push(int degrees) => 3f * new Vector2(MathF.Cos(degrees * EngineMath.Deg2Rad), MathF.Sin(degrees * EngineMath.Deg2Rad));

    [Theory]
    [InlineData(90f)]
    [InlineData(10f)]
    public void ACharacterInsideAClosedBendNeverLeavesThroughIt(float angle)
    {
        // A V opening upwards with its vertex at the origin; both normals point inside it.
        var half = angle / 2f * EngineMath.Deg2Rad;
        var left = new Vector2(-MathF.Sin(half), MathF.Cos(half)) * 50f;
        var right = new Vector2(MathF.Sin(half), MathF.Cos(half)) * 50f;
        var wall = new[] { left, Vector2.Zero, right };
        var inwardLeft = OneWayWallMath.EdgeNormal(left, Vector2.Zero);
        var inwardRight = OneWayWallMath.EdgeNormal(Vector2.Zero, right);
        var start = new Vector2(0f, 0.2f / MathF.Sin(half));
        for (var direction = 0; direction < 360; direction += 15)
            foreach (var centre in Walk(wall, start, Push(direction)))
                Assert.True(Vector2.Dot(centre, inwardLeft) > -1e-4f && Vector2.Dot(centre, inwardRight) > -1e-4f,
                    $"pushed at {direction} degrees, left the bend at {centre}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the bend is where a closed wall joins its ends
    public void ACharacterPushedOntoABendThatPointsAtItSlidesPastWithoutCrossing(bool closedLoop)
    {
        // A peak at the origin with its closed side above, outside the wall.
        var wall = closedLoop
            ? new[] { Vector2.Zero, new Vector2(50, -50), new Vector2(-50, -50), Vector2.Zero }
            : new[] { new Vector2(-50, -50), Vector2.Zero, new Vector2(50, -50) };
        var upLeft = Vector2.Normalize(new Vector2(-1, 1));
        var upRight = Vector2.Normalize(new Vector2(1, 1));
        var start = new Vector2(0.05f, 0.2f);
        var end = start;
        foreach (var centre in Walk(wall, start, new Vector2(0, -3)))
        {
            Assert.True(Vector2.Dot(centre, upLeft) > -1e-4f || Vector2.Dot(centre, upRight) > -1e-4f, $"crossed at {centre}");
            end = centre;
        }
        Assert.True(Vector2.Distance(start, end) > 1f, "stuck on the peak");
    }

    [Fact]
    public void DegenerateInputHasNoEffect()
    {
        var v = new Vector2(1, -1);
        Assert.Equal(v, OneWayWallMath.Apply(v, null, Vector2.Zero, 1f, false, 0f));
        Assert.Equal(v, OneWayWallMath.Apply(v, new[] { Vector2.Zero }, Vector2.Zero, 1f, false, 0f));
        Assert.Equal(v, OneWayWallMath.Apply(v, new[] { Vector2.One, Vector2.One }, Vector2.One, 1f, false, 0f));
        Assert.Equal(Vector2.Zero, OneWayWallMath.EdgeNormal(Vector2.One, Vector2.One));
        Assert.Equal(new Vector2(2, 2), OneWayWallMath.ClosestPointOnSegment(new Vector2(9, 9), new Vector2(2, 2), new Vector2(2, 2)));
    }

    [Fact]
    public void HalfCoefficientLetsACharacterCreepThroughThenFreesIt()
    {
        var centre = new Vector2(0, 0.2f);
        var velocity = new Vector2(0, -1f);
        const float dt = 0.03125f;
        var steps = 0;
        while (centre.Y > -0.3f && steps < 1000)
        {
            var v = OneWayWallMath.Apply(velocity, Wall, centre, 0.25f, false, 0.5f);
            Assert.Equal(centre.Y > OneWayWallMath.OnLineEpsilon ? -0.5f : -1f, v.Y, 5);
            centre += v * dt;
            steps++;
        }
        Assert.True(centre.Y <= -0.3f);
    }
}
