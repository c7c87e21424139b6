using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// A graphic in drawing order with what its canvas groups make of it, where the layout put it, and the clip
/// of the masks above it (null: none), with its turn about its rectangle's centre in radians.
/// </summary>
internal readonly record struct DrawnGraphic(Graphic Graphic, float Alpha, bool BlocksRaycasts, Rect ScreenRect, float Scale, UiClipCommand? Clip, float Rotation);
