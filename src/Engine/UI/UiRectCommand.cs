namespace QEX.Engine.UI;

/// <summary>
/// A filled rectangle: a plain colour when <see cref="Sprite"/> is null, else the part <see cref="Uv"/> of
/// the sprite's texture (fractions from its bottom-left corner) stretched over the rectangle and tinted by the colour.
/// </summary>
public sealed record UiRectCommand(UiRect Rect, Color Color, string? Sprite, UiRect Uv) : UiDrawCommand;
