namespace Replay.Live;

/// <summary>How raw component readings become the numbers of a live sample.</summary>
public static class LiveSampleMath
{
    private const float TwoPi = MathF.PI * 2f;

    public static float FiniteOr0(float value) => float.IsFinite(value) ? value : 0f;

    /// <summary>Health rounded half to even.</summary>
    public static int Health(float health) => (int)MathF.Round(FiniteOr0(health), MidpointRounding.ToEven);

    /// <summary>A flash degree 0..1 as 0..255, rounded half to even.</summary>
    public static int Flash(float degree) => Math.Clamp((int)MathF.Round(FiniteOr0(degree) * 255f, MidpointRounding.ToEven), 0, 255);

    /// <summary>A rotation about the view axis, in degrees, as radians in [0, 2π); non-finite gives 0.</summary>
    public static float Angle(float rotationDegrees)
    {
        if (!float.IsFinite(rotationDegrees)) return 0f;
        var radians = rotationDegrees * (MathF.PI / 180f) % TwoPi;
        if (radians < 0f) radians += TwoPi;
        return radians >= TwoPi ? 0f : radians;
    }
}
