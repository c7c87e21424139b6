using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>Text widths from the font the window backend draws with.</summary>
public sealed class PainterTextMeasurer(IScreenPainter painter) : ITextMeasurer
{
    public IScreenPainter Painter { get; } = painter;

    public float MeasureWidth(string text, float fontSize, bool bold, FontAsset? font = null) => Painter.MeasureText(text, fontSize, bold, font).X;
}
