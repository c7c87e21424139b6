/*
 * Pins BombMath's beep intervals, plant duration and elapsed countdown to worked values, including
 * tick counters that wrap past uint.MaxValue.
 */
using GameLogic;
using Xunit;

namespace QEX.Gameplay.Tests.Objective;

public class BombMathTests
{
    [Theory]
    [InlineData(0, 0.952)]
    [InlineData(10, 0.827)]
    [InlineData(20, 0.603)]
    [InlineData(30, 0.370)]
    [InlineData(40, 0.190)]
    [InlineData(45, 0.128)]
    public void TheBeepsComeFasterAsTheCountdownRuns(double seconds, double interval) =>
        Assert.Equal(interval, BombMath.BeepInterval(seconds), 3);

    [Theory]
    [InlineData(4f, 32, 128.0)]
    [InlineData(4f, 30, 120.0)]
    [InlineData(4f, 60, 240.0)]
    [InlineData(3.9f, 32, 124.8)]
    [InlineData(0.1f, 30, 3.0)]
    public void APlantTakesItsTimeInTicksWithoutATickLostToRounding(float plantTime, int tickRate, double ticks)
    {
        Assert.Equal(ticks, BombMath.PlantTicks(plantTime, 1.0 / tickRate), 4);
        // A fractional length rounds up, 124.8 to 125 ticks; the small subtraction keeps an exact
        // 128 from becoming 129.
        var whole = (uint)Math.Ceiling(ticks - 1e-9);
        Assert.False(BombMath.IsPlantDone(whole - 1, 0, plantTime, 1.0 / tickRate));
        Assert.True(BombMath.IsPlantDone(whole, 0, plantTime, 1.0 / tickRate));
        // The start lies 11 ticks before the counter returns to 0, so the unsigned difference is
        // again exactly the whole length.
        Assert.True(BombMath.IsPlantDone(whole - 11, uint.MaxValue - 10, plantTime, 1.0 / tickRate));
    }

    [Fact]
    public void ElapsedCountdownNeverGoesBelowThePlant()
    {
        // A tick before the plant gives 0, not a huge unsigned difference.
        Assert.Equal(0.0, BombMath.ElapsedSeconds(99, 100, 1.0 / 32));
        // 1441 ticks at 32 a second.
        Assert.Equal(45.03125, BombMath.ElapsedSeconds(1541, 100, 1.0 / 32));
        Assert.Equal(1.0, BombMath.ElapsedSeconds(31, uint.MaxValue, 1.0 / 32));
    }
}
