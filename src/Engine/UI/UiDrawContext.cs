using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>What a graphic needs to turn itself into draw commands.</summary>
/// <param name="Alpha">The product of the canvas groups above the graphic.</param>
/// <param name="ScreenRect">The graphic's rectangle in screen pixels (y up) as laid out this frame.</param>
/// <param name="Scale">Screen pixels per canvas unit at the graphic, for font sizes.</param>
/// <param name="Rotation">How far the graphic is turned about its rectangle's centre, radians counter-clockwise; text stays upright.</param>
public readonly record struct UiDrawContext(float Alpha, ITextMeasurer Measurer, Rect ScreenRect, float Scale, float Rotation = 0f);
