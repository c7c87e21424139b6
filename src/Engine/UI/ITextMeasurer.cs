using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>Widths of text as the backend's font draws it, for alignment.</summary>
public interface ITextMeasurer
{
    /// <summary>The width of the run in a font (null: the backend's default faces).</summary>
    float MeasureWidth(string text, float fontSize, bool bold, FontAsset? font = null);
}
