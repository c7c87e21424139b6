using System.Numerics;
using QEX.Engine.Rendering;
using Raylib_cs;
using Color = QEX.Engine.Rendering.Color;

namespace QEX.Engine.Raylib;

/// <summary>Screen-space drawing for the UI, in y-up pixels, on raylib's y-down screen.</summary>
internal sealed class RaylibScreenPainter : IScreenPainter
{
    private readonly TextureCache _textures;
    private readonly FontCache _fonts;
    private readonly Stack<Rect> _clips = new();

    public RaylibScreenPainter(TextureCache textures, FontCache fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    public int Width => Raylib_cs.Raylib.GetScreenWidth();
    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    public void DrawQuad(Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, Vector2 topLeft, Sprite? sprite, Color color)
    {
        var textureId = Rlgl.GetTextureIdDefault();
        Vector2[] uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        if (sprite?.Texture != null)
        {
            if (_textures.Get(sprite.Texture) is not { } texture) return;
            textureId = texture.Id;
            var r = sprite.Rect;
            float w = sprite.Texture.Width, h = sprite.Texture.Height;
            float u0 = r.X / w, u1 = (r.X + r.Width) / w, vBottom = 1f - r.Y / h, vTop = 1f - (r.Y + r.Height) / h;
            uv = [new(u0, vBottom), new(u1, vBottom), new(u1, vTop), new(u0, vTop)];
        }
        Vector2[] corners = [bottomLeft, bottomRight, topRight, topLeft];
        var (cr, cg, cb, ca) = color.ToBytes();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(cr, cg, cb, ca);
        for (var i = 0; i < 4; i++)
        {
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex2f(corners[i].X, Height - corners[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return;
        var position = new Vector2(topLeft.X, Height - topLeft.Y);
        var rl = SceneDrawer.ToRl(color);
        _fonts.Draw(text, position, fontSize, rl);
        if (bold) _fonts.Draw(text, position + new Vector2(MathF.Max(1f, fontSize / 24f), 0f), fontSize, rl);
    }

    public Vector2 MeasureText(string text, float fontSize) => string.IsNullOrEmpty(text) ? Vector2.Zero : _fonts.Measure(text, fontSize);

    public void PushClip(Rect rect)
    {
        if (_clips.TryPeek(out var outer)) rect = Intersect(outer, rect);
        _clips.Push(rect);
        Apply(rect);
    }

    public void PopClip()
    {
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

    private void Apply(Rect rect) =>
        Raylib_cs.Raylib.BeginScissorMode((int)MathF.Floor(rect.X), (int)MathF.Floor(Height - rect.Y - rect.Height),
            (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));

    private static Rect Intersect(Rect a, Rect b)
    {
        var minX = MathF.Max(a.X, b.X);
        var minY = MathF.Max(a.Y, b.Y);
        var maxX = MathF.Min(a.X + a.Width, b.X + b.Width);
        var maxY = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(minX, minY, MathF.Max(0f, maxX - minX), MathF.Max(0f, maxY - minY));
    }
}
