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
}
