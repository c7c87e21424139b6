/*
 * Checks the flashbang arithmetic without a world or network: view angle, ringing strength and the
 * timer that walks a degree curve. The two theories feed fixed points and distances to
 * FlashbangMath. The last test drives a single DegreeCurveTimer through a chain of starts and
 * advances, so its steps depend on their order.
 */
using System.Numerics;
using Character;
using GameLogic;
using QEX.Engine.Animation;
using Xunit;

namespace QEX.Gameplay.Tests.Flash;

public class FlashMathTests
{
    // The character faces +y from the origin.
    [Theory]
    [InlineData(0f, 5f, 0f, 0f)]
    [InlineData(0f, -5f, 0f, 180f)]
    [InlineData(5f, 0f, 0f, 90f)]
    [InlineData(-3f, 3f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 2f, 0f)]
    [InlineData(0.000001f, 0f, 0f, 0f)]
    public void TheViewAngleIsBetweenTheFacingAndTheWayBackToTheBang(float x, float y, float z, float angle) =>
        Assert.Equal(angle, FlashbangMath.ViewAngle(Vector2.UnitY, Vector3.Zero, new Vector3(x, y, z)), 3);

    // Reach 6 facing, 3 with the back turned; 0.7 of the strength with the back turned; coefficient 4.
    [Theory]
    [InlineData(1f, 0f, 4f)]
    [InlineData(1f, 3f, 3.5f)]
    [InlineData(1f, 6f, 0f)]
    [InlineData(0f, 1.5f, 2.45f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(2f, 0f, 4f)]
    public void TheRingingFadesWithTheCubeOfTheDistanceWithinItsReach(float angleDegree, float distance, float degree) =>
        Assert.Equal(degree, FlashbangMath.TinnitusDegree(angleDegree, distance, 6f, 3f, 0.7f, 4f), 4);

    [Fact]
    public void ACurveTimerRestsAtTheEndAndOnlyAStrongerStartMovesItBack()
    {
        // The curve falls from 1 at 0 s to 0 at 4 s and is read at its end minus what remains:
        // Start(3) then 1 s leaves 2 s, so it is read at 2 s and gives 0.5.
        var timer = new DegreeCurveTimer(AnimationCurve.Linear(0f, 1f, 4f, 0f));
        Assert.False(timer.Advance(0.1f, out _));
        timer.Start(3f);
        Assert.Equal(3f, timer.Remaining);
        Assert.True(timer.Advance(1f, out var degree));
        Assert.Equal(0.5f, degree, 4);
        timer.Start(1f);
        Assert.Equal(2f, timer.Remaining);
        timer.Start(10f);
        Assert.Equal(10f, timer.Remaining);
        // The advance that uses up the time still returns true, so the caller receives the final
        // 0.
        Assert.True(timer.Advance(10f, out degree));
        Assert.Equal(0f, degree);
        Assert.False(timer.IsRunning);
        Assert.False(new DegreeCurveTimer(null).Advance(1f, out _));
    }
}
