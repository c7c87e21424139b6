using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

using QEX.Engine;
using QEX.Engine.Raylib;

namespace QEX.Bench.Raylib;

/// <summary>
/// The glyph atlas as it was before pages, kept as the reference the glyph benchmarks measure against in
/// the same run: each font's atlas holds the characters drawn so far, and a text with new characters
/// repacks and re-uploads the whole atlas; glyphs are found by raylib's linear search.
/// </summary>
internal sealed class ReferenceFontCache : IDisposable
{
    /// <summary>Glyphs are rasterised at this height and scaled when drawn; font sizes are em sizes in pixels.</summary>
    public const int BaseSize = 64;

    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    public const float LineAdvance = 1.2f;

    private const int GlyphPadding = 4;

    private readonly List<Face> _faces = new();
    private readonly Dictionary<int, Face> _faceOf = new();

    // Every face's baseline sits this many ems below the top of a line.
    private readonly float _ascentEm;

    public ReferenceFontCache(IEnumerable<string> fontPaths)
    {
        foreach (var path in fontPaths)
        {
            if (!File.Exists(path))
            {
                EngineLog.Warning("Font not found: " + path);
                continue;
            }
            var data = File.ReadAllBytes(path);
            if (TrueTypeCmap.Read(data) is { } cmap && TrueTypeMetrics.Read(data) is { } metrics) _faces.Add(new Face(data, cmap, metrics));
            else EngineLog.Warning("Not a usable TrueType font: " + path);
        }
        if (_faces.Count == 0) EngineLog.Warning("No game font; text uses raylib's built-in font.");
        _ascentEm = _faces.Count == 0 ? 1f : _faces.Max(f => f.Metrics.AscentEm);
        Prepare(string.Concat(Enumerable.Range(32, 95).Select(c => (char)c)));
    }

    /// <summary>Width and height of the text's block at a font size.</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        Prepare(text);
        return Layout(text, fontSize, null, default, default);
    }

    /// <summary>Draws text with the top left of its block at a point of the current (y-down) space.</summary>
    public void Draw(string text, Vector2 topLeft, float fontSize, RlColor color)
    {
        Prepare(text);
        Layout(text, fontSize, topLeft, color, draw: true);
    }

    public void Dispose()
    {
        foreach (var face in _faces) face.Unload();
    }

    private Vector2 Layout(string text, float fontSize, Vector2? origin, RlColor color, bool draw = false)
    {
        float x = 0f, width = 0f;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                width = MathF.Max(width, x);
                x = 0f;
                lines++;
                continue;
            }
            if (rune.Value < 32) continue;
            var (font, metrics) = FontOf(rune.Value);
            var pixelHeight = fontSize * (metrics?.EmToPixelHeight ?? 1f);
            if (draw)
            {
                var baselineShift = metrics == null ? 0f : (_ascentEm - metrics.Value.AscentEm) * fontSize;
                var at = origin!.Value + new Vector2(x, (lines - 1) * fontSize * LineAdvance + baselineShift);
                Raylib_cs.Raylib.DrawTextCodepoint(font, rune.Value, at, pixelHeight, color);
            }
            x += Advance(font, rune.Value) * pixelHeight / font.BaseSize;
        }
        width = MathF.Max(width, x);
        return new Vector2(width, fontSize + (lines - 1) * fontSize * LineAdvance);
    }

    private static unsafe float Advance(Font font, int codepoint)
    {
        var index = Raylib_cs.Raylib.GetGlyphIndex(font, codepoint);
        var advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    private (Font Font, TrueTypeMetrics? Metrics) FontOf(int codepoint)
    {
        if (_faces.Count == 0) return (Raylib_cs.Raylib.GetFontDefault(), null);
        var face = _faceOf.TryGetValue(codepoint, out var f) ? f : _faces[0];
        return (face.Font, face.Metrics);
    }

    private void Prepare(string text)
    {
        if (_faces.Count == 0) return;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 32 || _faceOf.ContainsKey(rune.Value)) continue;
            var face = _faces.FirstOrDefault(f => f.Cmap.Contains(rune.Value)) ?? _faces[0];
            _faceOf[rune.Value] = face;
            face.Add(rune.Value);
        }
        foreach (var face in _faces) face.LoadIfChanged();
    }

    /// <summary>
    /// Packs rasterised glyphs into an atlas sized to fit them all (raylib's own estimate drops glyphs
    /// when a few large ones are asked for) and makes a font over it.
    /// </summary>
    private static unsafe Font BuildFont(IReadOnlyList<RasterGlyph> raster)
    {
        var count = raster.Count;
        var glyphs = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var width = count > 64 ? 2048 : 512;
        int x = GlyphPadding, y = GlyphPadding, rowHeight = 0;
        for (var i = 0; i < count; i++)
        {
            var glyph = raster[i];
            if (x + glyph.Width + GlyphPadding > width)
            {
                x = GlyphPadding;
                y += rowHeight + 2 * GlyphPadding;
                rowHeight = 0;
            }
            recs[i] = new Rectangle(x, y, glyph.Width, glyph.Height);
            // Glyph images are not kept: drawing needs only the metrics and the atlas.
            glyphs[i] = new GlyphInfo
            {
                Value = glyph.Codepoint, OffsetX = glyph.OffsetX, OffsetY = glyph.OffsetY, AdvanceX = glyph.AdvanceX,
                Image = new Image { Width = glyph.Width, Height = glyph.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            };
            x += glyph.Width + 2 * GlyphPadding;
            rowHeight = Math.Max(rowHeight, glyph.Height);
        }
        var height = (int)BitOperations.RoundUpToPowerOf2((uint)(y + rowHeight + GlyphPadding));

        var atlas = new byte[width * height * 2];
        for (var i = 0; i < count; i++)
        {
            var glyph = raster[i];
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (var row = 0; row < glyph.Height; row++)
                for (var col = 0; col < glyph.Width; col++)
                {
                    var at = ((top + row) * width + left + col) * 2;
                    atlas[at] = 255;
                    atlas[at + 1] = glyph.Alpha[row * glyph.Width + col];
                }
        }

        Raylib_cs.Texture2D texture;
        fixed (byte* pixels = atlas)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font { BaseSize = BaseSize, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>One glyph rasterised at <see cref="BaseSize"/>: its metrics and its coverage, row by row.</summary>
    private sealed record RasterGlyph(int Codepoint, int OffsetX, int OffsetY, int AdvanceX, int Width, int Height, byte[] Alpha);

    /// <summary>One font file; each glyph is rasterised once, and the atlas is repacked when glyphs are added.</summary>
    private sealed class Face(byte[] data, TrueTypeCmap cmap, TrueTypeMetrics metrics)
    {
        private readonly SortedDictionary<int, RasterGlyph> _raster = new();
        private readonly HashSet<int> _pending = new();
        private bool _loaded;

        public TrueTypeMetrics Metrics { get; } = metrics;
        public TrueTypeCmap Cmap { get; } = cmap;
        public Font Font { get; private set; }

        public void Add(int codepoint)
        {
            if (!_raster.ContainsKey(codepoint)) _pending.Add(codepoint);
        }

        public void LoadIfChanged()
        {
            if (_pending.Count == 0) return;
            Rasterise(_pending.ToArray());
            _pending.Clear();
            // Text already queued this frame still samples the old atlas.
            Rlgl.DrawRenderBatchActive();
            Unload();
            Font = BuildFont(_raster.Values.ToList());
            _loaded = true;
        }

        public void Unload()
        {
            if (_loaded) Raylib_cs.Raylib.UnloadFont(Font);
            _loaded = false;
        }

        private unsafe void Rasterise(int[] codepoints)
        {
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* cps = codepoints)
                glyphs = Raylib_cs.Raylib.LoadFontData(bytes, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            for (var i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                var image = glyph.Image;
                var alpha = new byte[image.Width * image.Height];
                if (image.Data != null) new ReadOnlySpan<byte>(image.Data, alpha.Length).CopyTo(alpha);
                _raster[codepoints[i]] = new RasterGlyph(codepoints[i], glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX, image.Width, image.Height, alpha);
            }
            Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
