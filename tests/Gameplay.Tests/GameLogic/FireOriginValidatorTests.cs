using System.Numerics;
using GameLogic;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class FireOriginValidatorTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.NaN)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0f, float.NegativeInfinity)]
    public void AimThatCannotBeFollowedIsRefused(float x, float y) =>
        Assert.False(FireOriginValidator.TryNormalizeAim(new Vector2(x, y), out _));

    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(3f, -4f, 0.6f, -0.8f)]
    [InlineData(0f, 0.001f, 0f, 1f)]
    [InlineData(3e38f, 3e38f, 0.70710677f, 0.70710677f)]
    [InlineData(1e-40f, 0f, 1f, 0f)]
    public void AimIsTurnedIntoAUnitVector(float x, float y, float ax, float ay)
    {
        Assert.True(FireOriginValidator.TryNormalizeAim(new Vector2(x, y), out var aim));
        Assert.Equal(ax, aim.X, 5);
        Assert.Equal(ay, aim.Y, 5);
    }

    [Theory]
    [InlineData(100u, null, true)]   // the first shot
    [InlineData(103u, 100u, true)]   // 3 ticks: 0.094 s, within one tick of 0.1 s
    [InlineData(102u, 100u, false)]  // 2 ticks: a faster rate
    [InlineData(100u, 100u, false)]
    [InlineData(99u, 100u, false)]   // a claim before the previous one
    public void FireIntervalIsCountedBetweenClaimedTicksWithOneTickOfSlack(uint fireTick, uint? previous, bool kept) =>
        Assert.Equal(kept, FireOriginValidator.IsFireIntervalKept(fireTick, previous, 1.0 / 32, 0.1f));

    [Theory]
    [InlineData(100u, 0f, 97u)]     // the claim's own delay of 2 and one tick of slack
    [InlineData(100u, 4.2f, 92u)]   // a round trip rounds up to whole ticks
    [InlineData(100u, -1f, 97u)]
    [InlineData(2u, 4f, 0u)]
    public void RewindsReachBackByTheRoundTripAndTheClaimsDelay(uint now, float roundTrip, uint earliest) =>
        Assert.Equal(earliest, FireOriginValidator.EarliestFireTick(now, roundTrip, 2));
}
