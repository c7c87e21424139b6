using System.Numerics;
using QEX.Engine.Materials;
using QEX.Engine.UI;

namespace QEX.Engine.Rendering;

/// <summary>
/// Screen-space drawing the window backend offers the UI after the scene. Points are pixels from the
/// bottom left of the screen, y up, as <see cref="Screen"/>.
/// </summary>
public interface IScreenPainter
{
    int Width { get; }
    int Height { get; }

    /// <summary>
    /// A filled rectangle: plain colour without a texture, else the part <paramref name="uv"/> of the
    /// texture at that location (fractions from its bottom left) stretched over it and tinted; with a
    /// material, drawn through the material's shader (its default look when the shader is unusable). A
    /// <paramref name="rotation"/> turns the rectangle about its centre, radians counter-clockwise (y up), as
    /// it does for the other rectangles.
    /// </summary>
    void DrawRect(Rect rect, Color color, string? textureLocation, Rect uv, Material? material = null, float rotation = 0f);

    /// <summary>
    /// The part <paramref name="uv"/> of a texture (a file, an encoded picture or run-time pixels) stretched over
    /// the rectangle and tinted; with a material, drawn through its shader as <see cref="DrawRect"/> does.
    /// </summary>
    void DrawTexture(Rect rect, Color color, Texture2D texture, Rect uv, Material? material = null, float rotation = 0f);

    /// <summary>The part <paramref name="uv"/> of what a camera last drew into the render texture, stretched over the rectangle and tinted.</summary>
    void DrawRenderTexture(Rect rect, Color color, RenderTexture target, Rect uv, float rotation = 0f);

    /// <summary>
    /// One run of text whose top left corner is at <paramref name="topLeft"/>; lines split at "\n". A null font is
    /// the default faces; an outline is drawn beneath the glyphs.
    /// </summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color, bool bold = false, FontAsset? font = null, TextOutline? outline = null);

    /// <summary>Width and height of a run of text at a font size.</summary>
    Vector2 MeasureText(string text, float fontSize, bool bold = false, FontAsset? font = null);

    /// <summary>Limits drawing to a rectangle, within any clip already pushed.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
