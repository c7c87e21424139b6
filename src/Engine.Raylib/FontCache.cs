using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace QEX.Engine.Raylib;

/// <summary>
/// The game's fonts, each character taken from the first font that has it. Glyphs are rasterised when a
/// text first needs them and added one by one to fixed-size atlas pages (printable ASCII from the start),
/// so a new character costs one small upload however many are loaded. When the page limit is reached, the
/// page used longest ago is dropped and its characters are rasterised again when next needed.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Glyphs are rasterised at this height and scaled when drawn; font sizes are em sizes in pixels.</summary>
    public const int BaseSize = 64;

    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    public const float LineAdvance = 1.2f;

    /// <summary>Pages are this big, or smaller where the GPU allows less; one holds about 4000 glyphs.</summary>
    public const int DefaultPageSize = 4096;

    public const int DefaultPageLimit = 3;

    // Transparent border around each glyph inside its cell, so sampling never reaches the next glyph.
    private const int GlyphPadding = 4;

    private readonly List<Face> _faces = new();
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly List<GlyphPage> _pages = new();
    private readonly List<(GlyphPage Page, Rectangle Source, Rectangle Target)> _pending = new();
    private readonly int _pageSize;
    private readonly int _pageLimit;
    private RlColor _pendingColor;
    private long _uses;

    // Every face's baseline sits this many ems below the top of a line.
    private readonly float _ascentEm;

    public FontCache(IEnumerable<string> fontPaths, int pageSize = DefaultPageSize, int pageLimit = DefaultPageLimit)
    {
        _pageSize = GlyphPage.Prepare(pageSize);
        _pageLimit = Math.Max(1, pageLimit);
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
        Measure(string.Concat(Enumerable.Range(32, 95).Select(c => (char)c)), BaseSize);
    }

    /// <summary>Atlas pages on the GPU.</summary>
    public int PageCount => _pages.Count;

    /// <summary>Characters with a glyph in the atlas now.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Width and height of the text's block at a font size.</summary>
    public Vector2 Measure(string text, float fontSize) => Layout(text, fontSize, null, default);

    /// <summary>Draws text with the top left of its block at a point of the current (y-down) space.</summary>
    public void Draw(string text, Vector2 topLeft, float fontSize, RlColor color) => Layout(text, fontSize, topLeft, color);

    public void Dispose()
    {
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
        _glyphs.Clear();
    }

    private Vector2 Layout(string text, float fontSize, Vector2? origin, RlColor color)
    {
        _uses++;
        _pendingColor = color;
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
            var top = (lines - 1) * fontSize * LineAdvance;
            if (_faces.Count == 0)
            {
                x += DefaultFontCodepoint(rune.Value, origin + new Vector2(x, top), fontSize, color);
                continue;
            }
            var glyph = GlyphOf(rune.Value);
            var scale = fontSize * glyph.Face.Metrics.EmToPixelHeight / BaseSize;
            if (origin is { } o && glyph.Page != null)
            {
                var at = o + new Vector2(x, top + (_ascentEm - glyph.Face.Metrics.AscentEm) * fontSize);
                var source = new Rectangle(glyph.CellX, glyph.CellY, glyph.Width + 2 * GlyphPadding, glyph.Height + 2 * GlyphPadding);
                var target = new Rectangle(at.X + (glyph.OffsetX - GlyphPadding) * scale, at.Y + (glyph.OffsetY - GlyphPadding) * scale,
                    source.Width * scale, source.Height * scale);
                _pending.Add((glyph.Page, source, target));
            }
            x += glyph.Advance * scale;
        }
        FlushPending();
        width = MathF.Max(width, x);
        return new Vector2(width, fontSize + (lines - 1) * fontSize * LineAdvance);
    }

    /// <summary>Draws the queued glyphs page by page, so a text over several pages switches texture once per page.</summary>
    private void FlushPending()
    {
        if (_pending.Count == 0) return;
        var first = _pending[0].Page;
        var mixed = false;
        foreach (var (page, source, target) in _pending)
        {
            if (page == first) Raylib_cs.Raylib.DrawTexturePro(page.Texture, source, target, Vector2.Zero, 0f, _pendingColor);
            else mixed = true;
        }
        if (mixed)
            foreach (var page in _pages)
            {
                if (page == first) continue;
                foreach (var (p, source, target) in _pending)
                    if (p == page) Raylib_cs.Raylib.DrawTexturePro(page.Texture, source, target, Vector2.Zero, 0f, _pendingColor);
            }
        _pending.Clear();
    }

    private Glyph GlyphOf(int codepoint)
    {
        if (!_glyphs.TryGetValue(codepoint, out var glyph)) glyph = AddNew(codepoint);
        if (glyph.Page != null) glyph.Page.LastUse = _uses;
        return glyph;
    }

    // Apart from the lookup, so the search's closure is made only for a character never drawn before.
    private Glyph AddNew(int codepoint)
    {
        var face = _faces.FirstOrDefault(f => f.Cmap.Contains(codepoint)) ?? _faces[0];
        var glyph = Add(face, codepoint);
        _glyphs[codepoint] = glyph;
        return glyph;
    }

    private Glyph Add(Face face, int codepoint)
    {
        var raster = face.Rasterise(codepoint);
        var glyph = new Glyph(face, raster.OffsetX, raster.OffsetY, raster.AdvanceX != 0 ? raster.AdvanceX : raster.Width, raster.Width, raster.Height);
        // A blank glyph (a space) takes no room; only its advance matters.
        if (raster.Width == 0 || raster.Height == 0 || !raster.Alpha.Any(a => a != 0)) return glyph;

        int cellWidth = GlyphPage.RoundUp(raster.Width + 2 * GlyphPadding), cellHeight = GlyphPage.RoundUp(raster.Height + 2 * GlyphPadding);
        var (page, x, y) = Place(cellWidth, cellHeight);
        var cell = new byte[cellWidth * cellHeight];
        for (var row = 0; row < raster.Height; row++)
            Array.Copy(raster.Alpha, row * raster.Width, cell, (row + GlyphPadding) * cellWidth + GlyphPadding, raster.Width);
        page.Upload(x, y, cellWidth, cellHeight, cell);
        page.Codepoints.Add(codepoint);
        glyph.Page = page;
        glyph.CellX = x;
        glyph.CellY = y;
        return glyph;
    }

    private (GlyphPage Page, int X, int Y) Place(int width, int height)
    {
        if (_pages.Count > 0 && _pages[^1].TryPlace(width, height, out var x, out var y)) return (_pages[^1], x, y);
        if (_pages.Count >= _pageLimit) Evict(_pages.MinBy(p => p.LastUse)!);
        var page = new GlyphPage(_pageSize);
        _pages.Add(page);
        if (!page.TryPlace(width, height, out x, out y)) throw new InvalidOperationException($"A glyph of {width} x {height} does not fit an atlas page of {_pageSize}.");
        return (page, x, y);
    }

    /// <summary>Drops a page; what was drawn with it so far reaches the screen first.</summary>
    private void Evict(GlyphPage page)
    {
        FlushPending();
        Rlgl.DrawRenderBatchActive();
        foreach (var codepoint in page.Codepoints) _glyphs.Remove(codepoint);
        _pages.Remove(page);
        page.Dispose();
    }

    private static unsafe float DefaultFontCodepoint(int codepoint, Vector2? at, float fontSize, RlColor color)
    {
        var font = Raylib_cs.Raylib.GetFontDefault();
        if (at is { } p) Raylib_cs.Raylib.DrawTextCodepoint(font, codepoint, p, fontSize, color);
        var index = Raylib_cs.Raylib.GetGlyphIndex(font, codepoint);
        var advance = font.Glyphs[index].AdvanceX;
        return (advance != 0 ? advance : font.Recs[index].Width) * fontSize / font.BaseSize;
    }

    /// <summary>A character's glyph: its face, metrics at <see cref="BaseSize"/>, and its cell when it has ink.</summary>
    private sealed class Glyph(Face face, int offsetX, int offsetY, float advance, int width, int height)
    {
        public Face Face { get; } = face;
        public int OffsetX { get; } = offsetX;
        public int OffsetY { get; } = offsetY;
        public float Advance { get; } = advance;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public GlyphPage? Page { get; set; }
        public int CellX { get; set; }
        public int CellY { get; set; }
    }

    /// <summary>One glyph rasterised at <see cref="BaseSize"/>: its metrics and its coverage, row by row.</summary>
    private sealed record RasterGlyph(int OffsetX, int OffsetY, int AdvanceX, int Width, int Height, byte[] Alpha);

    /// <summary>One font file.</summary>
    private sealed class Face(byte[] data, TrueTypeCmap cmap, TrueTypeMetrics metrics)
    {
        public TrueTypeMetrics Metrics { get; } = metrics;
        public TrueTypeCmap Cmap { get; } = cmap;

        public unsafe RasterGlyph Rasterise(int codepoint)
        {
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
                glyphs = Raylib_cs.Raylib.LoadFontData(bytes, data.Length, BaseSize, &codepoint, 1, FontType.Default);
            var glyph = glyphs[0];
            var image = glyph.Image;
            var alpha = new byte[image.Width * image.Height];
            if (image.Data != null) new ReadOnlySpan<byte>(image.Data, alpha.Length).CopyTo(alpha);
            Raylib_cs.Raylib.UnloadFontData(glyphs, 1);
            return new RasterGlyph(glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX, image.Width, image.Height, alpha);
        }
    }
}
