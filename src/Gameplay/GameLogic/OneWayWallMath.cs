using System.Numerics;

namespace GameLogic;

/// <summary>
/// Formulas of one-way walls: a wall segment lets characters pass along its normal and resists the
/// velocity component against it, scaled by the wall's coefficient.
/// </summary>
public static class OneWayWallMath
{
    public const float OnLineEpsilon = 0.000001f;
    public const float MaxCoefficient = 2f;

    /// <summary>The segment direction turned a quarter counter-clockwise, unit length; zero for a degenerate segment.</summary>
    public static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var length = d.Length();
        return length > 0.00001f ? new Vector2(-d.Y / length, d.X / length) : Vector2.Zero;
    }

    public static Vector2 ClosestPointOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = Vector2.Dot(ab, ab);
        if (lengthSquared < 1e-12f) return a;
        var t = Vector2.Dot(p - a, ab) / lengthSquared;
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return a + ab * t;
    }

    /// <summary>Scales the component against <paramref name="passNormal"/> by the coefficient when on the closed side.</summary>
    public static Vector2 ClampVelocity(Vector2 velocity, Vector2 passNormal, Vector2 relToEdge, float coefficient)
    {
        if (Vector2.Dot(passNormal, relToEdge) <= OnLineEpsilon) return velocity;
        var vn = Vector2.Dot(velocity, passNormal);
        if (vn >= 0f) return velocity;
        var k = coefficient < 0f ? 0f : coefficient > MaxCoefficient ? MaxCoefficient : coefficient;
        return velocity - passNormal * (vn * (1f - k));
    }

    /// <summary>The velocity after one wall: only the nearest segment within the radius decides, ties to the lower index.</summary>
    public static Vector2 Apply(Vector2 velocity, IReadOnlyList<Vector2>? worldPoints, Vector2 playerCenter, float playerRadius, bool flip, float coefficient)
    {
        if (worldPoints == null || worldPoints.Count < 2) return velocity;

        var bestDistanceSquared = float.MaxValue;
        var bestIndex = -1;
        var bestPoint = Vector2.Zero;
        for (var i = 0; i < worldPoints.Count - 1; i++)
        {
            var c = ClosestPointOnSegment(playerCenter, worldPoints[i], worldPoints[i + 1]);
            var d2 = Vector2.DistanceSquared(playerCenter, c);
            if (d2 < bestDistanceSquared)
            {
                bestDistanceSquared = d2;
                bestIndex = i;
                bestPoint = c;
            }
        }

        if (bestIndex < 0 || bestDistanceSquared > playerRadius * playerRadius) return velocity;
        var n = EdgeNormal(worldPoints[bestIndex], worldPoints[bestIndex + 1]);
        if (flip) n = -n;
        return ClampVelocity(velocity, n, playerCenter - bestPoint, coefficient);
    }
}
