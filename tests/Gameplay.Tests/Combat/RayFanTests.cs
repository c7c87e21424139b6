using System.Numerics;
using GameLogic;
using Xunit;

namespace QEX.Gameplay.Tests.Combat;

public class RayFanTests
{
    // Two rays from (1, 1), 10 long: straight up and along +x (given unnormalised).
    [Theory]
    [InlineData(1.4f, 6f, 0.5f, true)]    // beside the upward ray, within the radius
    [InlineData(1.6f, 6f, 0.5f, false)]   // just out of it
    [InlineData(1f, 11.4f, 0.5f, true)]   // past the end, within the radius of the end
    [InlineData(1f, 11.6f, 0.5f, false)]
    [InlineData(1f, 0.4f, 0.5f, false)]   // behind the origin
    [InlineData(8f, 1.3f, 0.5f, true)]    // beside the second ray
    [InlineData(6f, 6f, 0.5f, false)]     // between the rays
    [InlineData(6f, 6f, float.PositiveInfinity, true)]
    [InlineData(float.NaN, 6f, 0.5f, true)]
    public void ReachesWhatARayPassesWithinTheRadiusOf(float x, float y, float radius, bool reached)
    {
        Vector2[] directions = [Vector2.UnitY, new(3f, 0f)];
        Assert.Equal(reached, new RayFan(Vector2.One, directions, 10f).Reaches(new Vector2(x, y), radius));
    }

    [Fact]
    public void DirectionsOfNoLengthReachNothing() =>
        Assert.False(new RayFan(Vector2.Zero, [Vector2.Zero], 10f).Reaches(Vector2.Zero, 1f));
}
