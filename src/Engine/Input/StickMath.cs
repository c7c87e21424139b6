using System.Numerics;

namespace QEX.Engine.Input;

public static class StickMath
{
    /// <summary>Radial dead zone: length below min reads 0, above max reads 1, linear in between; direction kept.</summary>
    public static Vector2 ApplyDeadZone(Vector2 raw, float min, float max)
    {
        var length = raw.Length();
        if (!float.IsFinite(length) || length <= min || length < 1e-6f) return Vector2.Zero;
        var scaled = max > min ? Math.Clamp((length - min) / (max - min), 0f, 1f) : 1f;
        return raw / length * scaled;
    }

    /// <summary>Four digital directions to a vector; a diagonal is normalised to length 1.</summary>
    public static Vector2 DigitalNormalized(bool up, bool down, bool left, bool right)
    {
        var v = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }
}
