namespace QEX.Engine.UI;

/// <summary>A piece of text in one style; <see cref="LineBreak"/> runs carry no text and end a line.</summary>
public sealed record TextRun(string Text, Color Color, float FontSize, bool Bold, bool LineBreak = false);
