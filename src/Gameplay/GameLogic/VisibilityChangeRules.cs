using System.Numerics;
using QEX.Engine;

namespace GameLogic;

/// <summary>When a view's polygon is still good: the viewpoint and its fan have not changed beyond the thresholds.</summary>
public static class VisibilityChangeRules
{
    /// <summary>
    /// Moved at most 0.01 units, turned at most 0.5 degrees (a zero-length facing counts as unturned) and
    /// the fan changed by at most 0.5 degrees.
    /// </summary>
    public static bool IsUnchanged(Vector2 moved, Vector2 up, Vector2 lastUp, float fanAngleChange) =>
        moved.LengthSquared() <= Visibility2D.MoveThresholdSqr &&
        MathF.Abs(fanAngleChange) <= Visibility2D.AngleChangeThreshold &&
        (up.LengthSquared() == 0f || lastUp.LengthSquared() == 0f || AngleBetween(up, lastUp) <= Visibility2D.AngleChangeThreshold);

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either is zero.</summary>
    public static float AngleBetween(Vector2 a, Vector2 b) =>
        MathF.Abs(MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b))) * EngineMath.Rad2Deg;
}
