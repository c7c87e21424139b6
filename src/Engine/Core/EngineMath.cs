/*
 * Stateless helpers for interpolation, stepping and planar angles. Angles are passed and returned
 * in degrees, positive counter-clockwise, and become radians only around the trigonometric calls.
 * Functions that divide by a length or range return a fixed result when it is close to zero.
 */
using System.Numerics;

namespace QEX.Engine;

/// <summary>Small vector and angle helpers the engine and game share.</summary>
public static class EngineMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion ZRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>The rotation about z in degrees, in (-180, 180].</summary>
    public static float ZDegrees(Quaternion q)
    {
        // Turns the x axis and reads its heading in the xy plane, so only that projection counts
        // when the rotation also tilts.
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X) * Rad2Deg;
    }

    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// A reversed range works too: a = 10, b = 0, v = 4 gives -6 / -10 = 0.6.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => MathF.Abs(b - a) < 1e-12f ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    /// <summary>
    /// Lands exactly on the target once within reach, so it cannot overshoot: 9 towards 10 by 3
    /// gives 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDistance || len < 1e-12f ? target : current + d / len * maxDistance;
    }

    /// <summary>Signed shortest difference between two angles in degrees, in [-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // The remainder keeps the sign of the difference and stays within 360 either way, so one
        // correction is enough: 350 to 10 gives -340, then 20.
        var d = (target - current) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var d = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (d < 1e-15f) return 0f;
        // Rounding can push the quotient just past 1, where Acos returns NaN; the clamp prevents
        // that.
        return MathF.Acos(Math.Clamp(Vector2.Dot(from, to) / d, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Signed angle from one vector to another in degrees, counter-clockwise positive.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var a = Angle(from, to);
        var cross = from.X * to.Y - from.Y * to.X;
        // Opposite vectors have a zero cross product and give +180.
        return cross < 0 ? -a : a;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * Deg2Rad;
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static Vector2 NormalizedOrZero(Vector2 v)
    {
        var len = v.Length();
        return len < 1e-12f ? Vector2.Zero : v / len;
    }
}
