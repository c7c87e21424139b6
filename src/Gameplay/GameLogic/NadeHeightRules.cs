using QEX.Engine;
using QEX.Engine.Animation;

namespace GameLogic;

/// <summary>
/// A grenade's height over its flight (a parabola from the release height through its top to the ground at
/// the flight's end), the bands of heights, what each band hits and how each is drawn.
/// </summary>
public static class NadeHeightRules
{
    public const float StartHeight = 1f;
    public const float LowBoundary = 0.5f;
    public const float MiddleBoundary = 1.5f;
    public const float HighBoundary = 2.5f;

    public const int Opaque = 1 << GameLayers.Opaque;
    public const int Unwalkable = 1 << GameLayers.Unwalkable;
    public const int LowerOpaque = 1 << GameLayers.LowerOpaque;
    public const int ShotInteractive = 1 << GameLayers.ShotInteractive;
    public const int Destructible = 1 << GameLayers.Destructible;

    public const float LowHue = 240f;
    public const float HueStep = 80f;
    public const float ColorSaturation = 0.45f;
    public const float ColorValue = 1f;

    /// <summary>The tick assumed when none is given.</summary>
    public const float DefaultTickDelta = 0.03125f;

    private const float FlatPeakTolerance = 0.00001f;

    /// <summary>The top of the arc: the release height plus v² / 2g for an upward throw.</summary>
    public static float PeakFromLaunch(float start, float initialVerticalSpeed, float gravity) =>
        initialVerticalSpeed > 0f && gravity > 0f ? start + initialVerticalSpeed * initialVerticalSpeed / (2f * gravity) : start;

    /// <summary>Share of the flight at which the arc from <paramref name="start"/> peaks at <paramref name="peak"/> and lands at 1.</summary>
    public static float ApexNormalizedTime(float start, float peak) =>
        peak <= start + FlatPeakTolerance ? 0f : 1f / (MathF.Sqrt(peak / (peak - start)) + 1f);

    /// <summary>The height at a share of the flight: the parabola through (0, start), (apex, peak) and (1, 0).</summary>
    public static float EvaluateNormalized(float start, float peak, float normalizedTime)
    {
        if (normalizedTime <= 0f) return start;
        if (normalizedTime >= 1f) return 0f;
        if (peak < start) peak = start;
        if (peak <= start + FlatPeakTolerance) return (1f - normalizedTime * normalizedTime) * start;
        var apex = ApexNormalizedTime(start, peak);
        var fromApex = normalizedTime - apex;
        var oneMinusApex = 1f - apex;
        return MathF.Max(0f, peak - fromApex * fromApex * peak / (oneMinusApex * oneMinusApex));
    }

    /// <summary>
    /// When the flight stops: the first tick whose speed falls below the minimum, else the duration. t moves
    /// on by a tick before each test, as the flight's steps do, so the arc lands on the step where it stops.
    /// </summary>
    public static float EstimateFlightTime(AnimationCurve? speedCurve, float speedScale, float minVelocity, float duration, float tickDelta)
    {
        if (speedCurve == null || speedCurve.Length == 0) return duration;
        if (duration <= 0f) return 0f;
        if (tickDelta <= 0f) tickDelta = DefaultTickDelta;
        var steps = (int)MathF.Ceiling(duration / tickDelta) + 2;
        var t = 0f;
        for (var i = 0; i < steps; i++)
        {
            t += tickDelta;
            if (t > duration) return duration;
            if (speedCurve.Evaluate(t) * speedScale < minVelocity) return t;
        }
        return duration;
    }

    public static NadeHeightBand BandOf(float height) => height switch
    {
        < LowBoundary => NadeHeightBand.Low,
        < MiddleBoundary => NadeHeightBand.Middle,
        < HighBoundary => NadeHeightBand.High,
        _ => NadeHeightBand.Top,
    };

    /// <summary>The layers that stop a grenade in the band; none in <see cref="NadeHeightBand.Top"/>.</summary>
    public static int MaskOf(NadeHeightBand band) => band switch
    {
        NadeHeightBand.Low => Opaque | Unwalkable | LowerOpaque | ShotInteractive | Destructible,
        NadeHeightBand.Middle => Opaque | LowerOpaque | ShotInteractive | Destructible,
        NadeHeightBand.High => Opaque | ShotInteractive | Destructible,
        _ => 0,
    };

    /// <summary>Blue for <see cref="NadeHeightBand.Low"/> through to red for <see cref="NadeHeightBand.Top"/>.</summary>
    public static Color ColorOf(NadeHeightBand band) =>
        Color.HSVToRGB((LowHue - HueStep * (int)band) / 360f, ColorSaturation, ColorValue);
}
