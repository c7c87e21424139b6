/*
 * Turns the UI's drawing calls into raylib quads, glyph runs and scissor rectangles. Rectangles,
 * textures, render targets and overlay pictures all end in Quad, which flips y as it emits the
 * corners; text goes to a font cache, with any outline stamped first. Clips form a stack of y-up
 * rectangles whose top one is the active scissor, and EndFrame empties it after the UI has drawn.
 * The caches are passed in and are not disposed here.
 */
using System.Numerics;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using Raylib_cs;
using EngineTexture = QEX.Engine.Rendering.Texture2D;
using Material = QEX.Engine.Materials.Material;

namespace QEX.Engine.Raylib;

/// <summary>Screen-space drawing for the UI, in y-up pixels, on raylib's y-down screen.</summary>
internal sealed class RaylibScreenPainter : IScreenPainter
{
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly MaterialShaderCache _materials;
    private readonly RenderTargetCache _targets;
    /// <summary>
    /// Each entry is already cut to the one below it, so the top alone describes the visible area.
    /// </summary>
    private readonly Stack<Rect> _clips = new();

    public RaylibScreenPainter(TextureCache textures, FontLibrary fonts, MaterialShaderCache materials, RenderTargetCache targets)
    {
        _textures = textures;
        _fonts = fonts;
        _materials = materials;
        _targets = targets;
    }

    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    public void DrawRect(Rect rect, Color color, string? textureLocation, Rect uv, Material? material = null, float rotation = 0f)
    {
        // raylib's default texture is a white pixel, so without a location the quad shows the
        // plain colour, and the caller's uv is replaced by the full range.
        var textureId = Rlgl.GetTextureIdDefault();
        if (textureLocation != null)
        {
            if (_textures.GetByLocation(textureLocation) is not { } texture) return;
            textureId = texture.Id;
        }
        else uv = new Rect(0f, 0f, 1f, 1f);
        // When Begin returns false the quad is still drawn, without the material, and End is left
        // out so the two calls stay paired.
        var withMaterial = material != null && _materials.Begin(material);
        Quad(rect, color, textureId, uv, rotation);
        if (withMaterial) _materials.End();
    }

    public void DrawTexture(Rect rect, Color color, EngineTexture texture, Rect uv, Material? material = null, float rotation = 0f)
    {
        if (_textures.Get(texture) is not { } uploaded) return;
        var withMaterial = material != null && _materials.Begin(material);
        Quad(rect, color, uploaded.Id, uv, rotation);
        if (withMaterial) _materials.End();
    }

    // Framebuffer textures keep GL's bottom-up rows: the part is read upside down from how pictures are.
    public void DrawRenderTexture(Rect rect, Color color, RenderTexture target, Rect uv, float rotation = 0f) =>
        Quad(rect, color, _targets.Get(target).Target.Texture.Id, new Rect(uv.X, 1f - uv.Y, uv.Width, -uv.Height), rotation);

    /// <summary>Draws the immediate-mode overlay of a world's label pass; its rectangles are y-down.</summary>
    public void DrawImmediate(IReadOnlyList<ImmediateGuiCommand> commands)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            // Converts the y-down rectangle to y-up by its bottom edge: on a screen 720 high, y 10
            // with height 20 becomes y 690, and its top lies at 710.
            var rect = new Rect(command.Rect.X, Height - command.Rect.Y - command.Rect.Height, command.Rect.Width, command.Rect.Height);
            if (command.Text != null)
            {
                // Cuts text that runs past its rectangle; the pop restores whatever clip was
                // active before.
                PushClip(rect);
                DrawText(command.Text, new Vector2(rect.X, rect.Y + rect.Height), command.FontSize, command.Color);
                PopClip();
            }
            else if (command.Texture == null) Quad(rect, command.Color, Rlgl.GetTextureIdDefault(), new Rect(0f, 0f, 1f, 1f));
            else if (_textures.Get(command.Texture) is { } texture) Quad(rect, command.Color, texture.Id, new Rect(0f, 0f, 1f, 1f));
        }
    }

    private void Quad(Rect rect, Color color, uint textureId, Rect uv, float rotation = 0f)
    {
        // The uv counts from the bottom, texture rows from the top, so the full range gives vTop 0
        // and vBottom 1. The negative height passed for render textures swaps the two, giving 1
        // and 0.
        float u0 = uv.X, u1 = uv.X + uv.Width, vTop = 1f - (uv.Y + uv.Height), vBottom = 1f - uv.Y;
        // Corners on the y-up screen, turned about the centre, then flipped onto raylib's y-down one.
        var centre = rect.Center;
        var half = new Vector2(rect.Width, rect.Height) * 0.5f;
        // The angle is in radians, and a positive one turns counter-clockwise on screen, because
        // it is applied before the y flip.
        var (sin, cos) = MathF.SinCos(rotation);
        Vector2 Corner(float x, float y)
        {
            var p = centre + new Vector2(x * cos - y * sin, x * sin + y * cos);
            return new Vector2(p.X, Height - p.Y);
        }
        // The corners are sent in this order, counter-clockwise on screen; raylib culls back faces
        // by default, so the reverse order would make quads vanish.
        var topLeft = Corner(-half.X, half.Y);
        var bottomLeft = Corner(-half.X, -half.Y);
        var bottomRight = Corner(half.X, -half.Y);
        var topRight = Corner(half.X, half.Y);
        var (r, g, b, a) = color.ToBytes();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, bool bold = false, FontAsset? font = null, TextOutline? outline = null)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return;
        var position = new Vector2(topLeft.X, Height - topLeft.Y);
        var cache = _fonts.For(font);
        // Drawn before the text, so the glyphs cover the inner part of the stamps.
        if (outline is { } band) DrawOutline(cache, text, position, fontSize, bold, band);
        var rl = SceneDrawer.ToRl(color);
        cache.Draw(text, position, fontSize, rl);
        if (bold) cache.Draw(text, position + new Vector2(BoldOffset(fontSize), 0f), fontSize, rl);
    }

    /// <summary>
    /// The outline as copies of the glyphs in its colour, stamped on rings out to its reach: solid up to where
    /// its soft part begins, then fading to nothing at the reach.
    /// </summary>
    private static void DrawOutline(FontCache cache, string text, Vector2 position, float fontSize, bool bold, TextOutline outline)
    {
        var reach = outline.Reach(fontSize);
        if (reach <= 0f || outline.Color.A <= 0f) return;
        var solid = reach * (1f - outline.Softness);
        // A reach of 2.5 gives 3 rings, at radii of about 0.83, 1.67 and 2.5; a reach under one
        // pixel still gets one ring.
        var rings = Math.Max(1, (int)MathF.Ceiling(reach / OutlineRingStep));
        for (var ring = 1; ring <= rings; ring++)
        {
            // With a reach of 4 and a softness of 0.5 the solid part ends at 2: ring 3 fades to
            // 0.5 cubed, or 0.125, and ring 4 to 0, so it is skipped below.
            var radius = reach * ring / rings;
            // Stamps overlap and their alphas add up, so the soft part starts fainter than its share of the band.
            var fade = radius <= solid ? 1f : MathF.Pow(1f - (radius - solid) / MathF.Max(reach - solid, 1e-3f), 3f);
            if (fade <= 0.01f) continue;
            var rl = SceneDrawer.ToRl(outline.Color.WithAlpha(outline.Color.A * fade));
            // Stamps follow the circumference: a radius of 2 gives 13. The lower bound keeps small
            // rings round, and the upper one limits the draws, each of which repeats the whole
            // text.
            var stamps = Math.Clamp((int)MathF.Ceiling(MathF.Tau * radius / OutlineRingStep), 8, 48);
            for (var i = 0; i < stamps; i++)
            {
                var (sin, cos) = MathF.SinCos(MathF.Tau * i / stamps);
                var offset = new Vector2(cos * radius, sin * radius);
                cache.Draw(text, position + offset, fontSize, rl);
                if (bold) cache.Draw(text, position + offset + new Vector2(BoldOffset(fontSize), 0f), fontSize, rl);
            }
        }
    }

    // Rings and the stamps on them at most a pixel apart, so the band has no gaps.
    private const float OutlineRingStep = 1f;

    /// <summary>
    /// Bold adds only the shift of the second copy, so size 48 is 2 pixels wider. An outline is not
    /// counted.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize, bool bold = false, FontAsset? font = null)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var size = _fonts.For(font).Measure(text, fontSize);
        return bold ? size + new Vector2(BoldOffset(fontSize), 0f) : size;
    }

    // Bold is the run drawn twice, the second copy shifted right.
    private static float BoldOffset(float fontSize) => MathF.Max(1f, fontSize / 24f);

    public void PushClip(Rect rect)
    {
        // A nested clip can only shrink the area, never draw outside its parent.
        if (_clips.TryPeek(out var outer)) rect = Rect.Intersection(outer, rect);
        _clips.Push(rect);
        Apply(rect);
    }

    public void PopClip()
    {
        // A pop without a matching push is ignored.
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.TryPeek(out var outer)) Apply(outer);
        else Raylib_cs.Raylib.EndScissorMode();
    }

    /// <summary>Drops clips a drawer left pushed, so the next frame starts unclipped.</summary>
    public void EndFrame()
    {
        if (_clips.Count == 0) return;
        _clips.Clear();
        Raylib_cs.Raylib.EndScissorMode();
    }

    /// <summary>
    /// The scissor wants its top-left corner in y-down pixels: on a screen 720 high, y 100 with
    /// height 50 starts at 570. The position is rounded down and the size up.
    /// </summary>
    private void Apply(Rect rect) =>
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(Height - rect.Y - rect.Height),
            (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
}
