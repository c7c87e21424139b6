using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// Font-free widths for headless runs: full-width (CJK) characters are one em, others a little over half.
/// A window backend replaces it with its font's real metrics.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float NarrowWidth = 0.55f;

    public static ApproximateTextMeasurer Instance { get; } = new();

    public float MeasureWidth(string text, float fontSize, bool bold, FontAsset? font = null)
    {
        var ems = 0f;
        foreach (var ch in text) ems += ch >= '\u2E80' ? 1f : NarrowWidth;
        return ems * fontSize;
    }
}
