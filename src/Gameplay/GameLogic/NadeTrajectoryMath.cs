using System.Numerics;

namespace GameLogic;

/// <summary>Bounces of a grenade's direction.</summary>
public static class NadeTrajectoryMath
{
    private const float MinLengthSquared = 1e-8f;

    /// <summary>The direction mirrored on the surface normal, as a unit vector; a zero direction gives the world's up, a zero normal the direction.</summary>
    public static Vector2 Reflect(Vector2 direction, Vector2 normal)
    {
        if (direction.LengthSquared() < MinLengthSquared) return Vector2.UnitY;
        var d = Vector2.Normalize(direction);
        if (normal.LengthSquared() < MinLengthSquared) return d;
        var n = Vector2.Normalize(normal);
        var r = d - 2f * Vector2.Dot(d, n) * n;
        return r.LengthSquared() > MinLengthSquared ? Vector2.Normalize(r) : d;
    }
}
