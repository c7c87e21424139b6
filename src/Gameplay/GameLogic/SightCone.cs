using System.Numerics;
using QEX.Engine;

namespace GameLogic;

/// <summary>
/// Whether a character sees a point for the minimap: the point lies within half the view angle of its facing,
/// and a ray from the character to the point meets no wall.
/// </summary>
public static class SightCone
{
    /// <summary>The angle in degrees between two directions; 0 when either has no length.</summary>
    public static float AngleBetween(Vector2 a, Vector2 b)
    {
        var lengths = (double)a.Length() * b.Length();
        if (lengths < 1e-15) return 0f;
        return (float)(Math.Acos(Math.Clamp(Vector2.Dot(a, b) / lengths, -1.0, 1.0)) * 180.0 / Math.PI);
    }

    public static bool IsInCone(Vector2 facing, Vector2 toTarget, float viewAngle) => AngleBetween(facing, toTarget) <= viewAngle / 2f;

    /// <summary>In the cone and with no wall of <paramref name="wallLayerMask"/> on the way.</summary>
    public static bool Sees(PhysicsScene2D physics, Vector2 from, Vector2 facing, Vector2 target, float viewAngle, int wallLayerMask)
    {
        var toTarget = target - from;
        if (!IsInCone(facing, toTarget, viewAngle)) return false;
        var distance = toTarget.Length();
        var direction = distance <= 0.00001f ? Vector2.Zero : toTarget / distance;
        return physics.Raycast(from, direction, distance, wallLayerMask).Collider == null;
    }
}
