using System.Numerics;

namespace QEX.ArtGen.Imaging;

/// <summary>
/// A picture being drawn: straight-alpha RGBA floats, x to the right and y down from the top left, pixel
/// centres at half steps. A tiling canvas wraps every stroke around its edges, so its picture repeats
/// without seams.
/// </summary>
public sealed class Canvas
{
    private readonly float[] _pixels;

    public Canvas(int width, int height, bool tiles = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        Tiles = tiles;
        _pixels = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public bool Tiles { get; }

    public Rgba this[int x, int y]
    {
        get
        {
            var i = Index(x, y);
            return new Rgba(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
        }
        set
        {
            var i = Index(x, y);
            var c = value.Clamped();
            _pixels[i] = c.R;
            _pixels[i + 1] = c.G;
            _pixels[i + 2] = c.B;
            _pixels[i + 3] = c.A;
        }
    }

    /// <summary>Sets every pixel from its centre.</summary>
    public void Paint(Func<Vector2, Rgba> paint)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) this[x, y] = paint(new Vector2(x + 0.5f, y + 0.5f));
    }

    /// <summary>Changes every pixel from its centre and present colour.</summary>
    public void Adjust(Func<Vector2, Rgba, Rgba> change)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) this[x, y] = change(new Vector2(x + 0.5f, y + 0.5f), this[x, y]);
    }

    public void Fill(Shape shape, Rgba color, float feather = 1f) => Fill(shape, (_, _) => color, feather);

    /// <summary>
    /// Lays the shape over the picture, each pixel coloured by <paramref name="paint"/> (given the pixel centre
    /// and its distance to the edge); the edge fades over <paramref name="feather"/> pixels.
    /// </summary>
    public void Fill(Shape shape, Func<Vector2, float, Rgba> paint, float feather = 1f)
    {
        var b = shape.Bounds.Grow(feather + 1f);
        int x0 = (int)MathF.Floor(b.MinX), x1 = (int)MathF.Ceiling(b.MaxX);
        int y0 = (int)MathF.Floor(b.MinY), y1 = (int)MathF.Ceiling(b.MaxY);
        if (Tiles)
        {
            // A pixel is visited once even when the shape is wider than the tile.
            x1 = Math.Min(x1, x0 + Width - 1);
            y1 = Math.Min(y1, y0 + Height - 1);
        }
        else
        {
            x0 = Math.Max(x0, 0);
            y0 = Math.Max(y0, 0);
            x1 = Math.Min(x1, Width - 1);
            y1 = Math.Min(y1, Height - 1);
        }
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = shape.Distance(p);
                var coverage = Math.Clamp(0.5f - d / feather, 0f, 1f);
                if (coverage <= 0f) continue;
                Blend(x, y, paint(p, d), coverage);
            }
    }

    /// <summary>Lays a colour over one pixel (wrapped on a tiling canvas, dropped outside otherwise).</summary>
    public void Blend(int x, int y, Rgba color, float coverage = 1f)
    {
        if (Tiles)
        {
            x = Wrap(x, Width);
            y = Wrap(y, Height);
        }
        else if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = Index(x, y);
        var a = Math.Clamp(color.A * coverage, 0f, 1f);
        if (a <= 0f) return;
        var below = _pixels[i + 3];
        var outAlpha = a + below * (1f - a);
        var keep = below * (1f - a) / outAlpha;
        var take = a / outAlpha;
        _pixels[i] = Math.Clamp(color.R, 0f, 1f) * take + _pixels[i] * keep;
        _pixels[i + 1] = Math.Clamp(color.G, 0f, 1f) * take + _pixels[i + 1] * keep;
        _pixels[i + 2] = Math.Clamp(color.B, 0f, 1f) * take + _pixels[i + 2] * keep;
        _pixels[i + 3] = outAlpha;
    }

    /// <summary>The picture as 8-bit RGBA, top row first.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[_pixels.Length];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)MathF.Round(Math.Clamp(_pixels[i], 0f, 1f) * 255f);
        // Fully transparent pixels carry no colour, so equal pictures give equal bytes.
        for (var i = 0; i < bytes.Length; i += 4)
            if (bytes[i + 3] == 0) bytes[i] = bytes[i + 1] = bytes[i + 2] = 0;
        return bytes;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} picture.");
        return (y * Width + x) * 4;
    }

    private static int Wrap(int value, int size) => ((value % size) + size) % size;
}
