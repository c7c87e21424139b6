/*
 * Stateless curves that all run from 0 at x = 0 to 1 at x = 1; x is not clamped, so callers keep
 * it in range.
 */
namespace CommonUtil;

/// <summary>Easing curves over progress x, normally 0 to 1.</summary>
public static class EaseUtil
{
    public static float EaseInOutCubic(float x) => x < 0.5f ? 4f * x * x * x : 1f - MathF.Pow(2f - 2f * x, 3f) / 2f;

    public static float EaseOutCubic(float x) => 1f - MathF.Pow(1f - x, 3f);

    public static float EaseInOutQuad(float x) => x < 0.5f ? 2f * x * x : 1f - MathF.Pow(2f - 2f * x, 2f) / 2f;

    public static float EaseInSine(float x) => 1f - MathF.Cos(x * MathF.PI / 2f);

    public static float EaseInOutSine(float x) => -(MathF.Cos(MathF.PI * x) - 1f) / 2f;

    /// <summary>
    /// Overshoots before settling: x = 0.5 gives y = -0.5 and about 1.09.
    /// </summary>
    public static float EaseOutBack(float x)
    {
        var y = x - 1f;
        return 1f + 2.70158f * y * y * y + 1.70158f * y * y;
    }
}
