using QEX.Engine.Materials;
using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// A filled rectangle: a plain colour when neither <see cref="Texture"/> nor <see cref="TextureLocation"/> is
/// set, else the part <see cref="Uv"/> of that texture (fractions from its bottom-left corner) stretched over
/// the rectangle and tinted by the colour; a <see cref="Target"/> shows what a camera last drew into it the
/// same way. With a <see cref="Material"/> a texture by location is drawn through the material's shader.
/// A <see cref="Rotation"/> turns the rectangle about its centre (radians, counter-clockwise on the y-up screen).
/// </summary>
public sealed record UiRectCommand(Rect Rect, Color Color, string? TextureLocation, Rect Uv, Material? Material = null, Texture2D? Texture = null,
    RenderTexture? Target = null, float Rotation = 0f) : UiDrawCommand;
