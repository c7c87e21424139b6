using QEX.Engine.Materials;
using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// A filled rectangle: a plain colour when <see cref="TextureLocation"/> is null, else the part
/// <see cref="Uv"/> of that texture (fractions from its bottom-left corner) stretched over the rectangle
/// and tinted by the colour. With a <see cref="Material"/> it is drawn through the material's shader.
/// </summary>
public sealed record UiRectCommand(Rect Rect, Color Color, string? TextureLocation, Rect Uv, Material? Material = null) : UiDrawCommand;
