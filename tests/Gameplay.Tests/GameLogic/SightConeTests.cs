/*
 * Fixes the sight rules: the view angle is the full width of the cone, a direction without length
 * counts as straight ahead, and walls hide points.
 */
using System.Numerics;
using GameLogic;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class SightConeTests
{
    [Theory]
    [InlineData(55f, true)]
    [InlineData(54.9f, true)]
    [InlineData(55.1f, false)]
    [InlineData(-55f, true)]
    [InlineData(180f, false)]
    public void APointIsInTheConeUpToHalfTheViewAngle(float degreesOff, bool inCone)
    {
        // Sine goes to X because the angle is measured from straight up: 0 degrees gives (0, 1).
        var radians = degreesOff * MathF.PI / 180f;
        Assert.Equal(inCone, SightCone.IsInCone(Vector2.UnitY, new Vector2(MathF.Sin(radians), MathF.Cos(radians)) * 3f, 110f));
    }

    [Fact]
    public void ADirectionWithoutLengthCountsAsStraightAhead()
    {
        Assert.Equal(0f, SightCone.AngleBetween(Vector2.Zero, Vector2.UnitX));
        Assert.Equal(0f, SightCone.AngleBetween(Vector2.UnitY, new Vector2(1e-16f, 0f)));
    }

    /// <summary>
    /// The wall spans X -1 to 1 and Y 2 to 3. The line to (4, 5) is already at X 1.6 when Y is 2,
    /// so it passes beside it.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, false)]
    [InlineData(4f, 5f, true)]
    [InlineData(0f, 0.000001f, true)]
    public void AWallOnTheWayHidesAPointInTheCone(float x, float y, bool seen)
    {
        var world = new EngineWorld("sight");
        var wall = new GameObject("Wall", world) { Layer = GameLayers.Opaque };
        wall.Transform.Position2D = new Vector2(0f, 2.5f);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 1f);
        Assert.Equal(seen, SightCone.Sees(world.Physics, Vector2.Zero, Vector2.UnitY, new Vector2(x, y), 110f, 1 << GameLayers.Opaque));
    }
}
