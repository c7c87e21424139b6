using System.Numerics;

namespace QEX.Engine.UI;

/// <summary>Screen pixels per canvas unit.</summary>
public static class CanvasScaleMath
{
    /// <summary>
    /// Blends the width and height ratios in log space, so a screen twice as wide and half as high as the
    /// reference gives 1 at match 0.5 rather than 1.25.
    /// </summary>
    public static float ScaleWithScreenSize(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
