namespace QEX.Engine.UI;

/// <summary>
/// A band drawn around every glyph of a text, beneath it. <see cref="Width"/> is a share of the font size: the
/// band reaches a quarter of it beyond each glyph's edge, so 1 is a quarter of the font size, 0.5 an eighth,
/// and 0.22 (the titles' width) about a twentieth: some 2 px around 36 px text, a thin dark rim that keeps light
/// text readable on any plate. <see cref="Softness"/> (0 to 1) is the outer share of the band that fades out.
/// </summary>
public readonly record struct TextOutline(Color Color, float Width, float Softness)
{
    public const float ReachPerWidth = 0.25f;

    /// <summary>How far the band reaches beyond the glyphs, in the units of <paramref name="fontSize"/>.</summary>
    public float Reach(float fontSize) => Width * ReachPerWidth * fontSize;
}
