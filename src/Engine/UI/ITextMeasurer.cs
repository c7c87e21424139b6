namespace QEX.Engine.UI;

/// <summary>Widths of text as the backend's font draws it, for alignment.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float fontSize, bool bold);
}
