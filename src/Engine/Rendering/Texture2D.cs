namespace QEX.Engine.Rendering;

/// <summary>
/// A picture the backend uploads once: an image file by location, an encoded picture from the content
/// (PNG or JPEG bytes), or pixels made at run time (RGBA bytes, bottom row first). <see cref="Apply"/>
/// tells the backend run-time pixels changed.
/// </summary>
public sealed class Texture2D
{
    /// <summary>A texture read from an image file; width and height as the loader found them.</summary>
    public Texture2D(string location, int width, int height)
    {
        if (string.IsNullOrWhiteSpace(location)) throw new ArgumentException("A texture location must not be empty.", nameof(location));
        Location = location;
        Width = width;
        Height = height;
        Name = Path.GetFileNameWithoutExtension(location);
    }

    private Texture2D(string name, byte[] encoded, int width, int height, string fileType)
    {
        Name = name;
        EncodedBytes = encoded;
        FileType = fileType;
        Width = width;
        Height = height;
    }

    /// <summary>A texture from encoded PNG or JPEG bytes; its size comes from the header.</summary>
    public static Texture2D FromEncoded(string name, byte[] encoded)
    {
        if (!ImageHeader.TryRead(encoded, out var width, out var height, out var fileType))
            throw new InvalidDataException($"Asset {name} is not a PNG or JPEG picture.");
        return new Texture2D(name, encoded, width, height, fileType);
    }

    /// <summary>A blank run-time texture (transparent black).</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; } = "";
    public string? Location { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The encoded picture of a content texture, else null.</summary>
    public byte[]? EncodedBytes { get; }

    /// <summary>".png" or ".jpg" for an encoded picture, else empty.</summary>
    public string FileType { get; } = "";

    /// <summary>RGBA bytes, bottom row first; null for a texture read from a file or encoded bytes.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Smooth (bilinear) or blocky sampling.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color color)
    {
        if (Pixels == null) throw new InvalidOperationException("Only run-time textures have writable pixels.");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), "Pixel outside the texture.");
        var (r, g, b, a) = color.ToBytes();
        var i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public void Fill(Color color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, color);
    }

    public void Apply() => Version++;
}
