namespace QEX.Engine.UI;

/// <summary>What a graphic needs to turn itself into draw commands.</summary>
/// <param name="ScreenHeight">For flipping the UI's y-up screen space into the window's y-down pixels.</param>
/// <param name="Alpha">The product of the canvas groups above the graphic.</param>
public readonly record struct UiDrawContext(float ScreenHeight, float Alpha, ITextMeasurer Measurer);
