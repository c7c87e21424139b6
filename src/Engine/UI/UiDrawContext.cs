namespace QEX.Engine.UI;

/// <summary>What a graphic needs to turn itself into draw commands.</summary>
/// <param name="Alpha">The product of the canvas groups above the graphic.</param>
public readonly record struct UiDrawContext(float Alpha, ITextMeasurer Measurer);
