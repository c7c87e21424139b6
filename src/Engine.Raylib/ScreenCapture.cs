/*
 * Copies raylib's screen image into a managed RGBA array, which single-pixel reads and PNG export
 * then work from without the native image.
 */
using QEX.Engine.Rendering;
using Raylib_cs;

namespace QEX.Engine.Raylib;

/// <summary>The pixels of one drawn frame, RGBA, top row first.</summary>
public sealed class ScreenCapture
{
    internal ScreenCapture(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The pixel at screen point (x, y), origin bottom left as <see cref="Screen"/>.</summary>
    public Color GetPixel(int x, int y)
    {
        // The uint casts turn a negative coordinate into a huge value, so one comparison rejects
        // both ends of the range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), "Point outside the capture.");
        // Flips y because row 0 is the top: in a 4x3 capture, (1, 0) gives (2 * 4 + 1) * 4 = byte
        // 36.
        var i = ((Height - 1 - y) * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    internal static unsafe ScreenCapture FromScreen()
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            // Must precede the copy, whose size assumes four bytes per pixel.
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new ScreenCapture(image.Width, image.Height, pixels);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>Writes the capture as a PNG file.</summary>
    public unsafe void SavePng(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        // Pinned so the garbage collector cannot move the array while raylib reads it; the image
        // only borrows this memory and must not go to UnloadImage.
        fixed (byte* data = Pixels)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib_cs.Raylib.ExportImage(image, path)) throw new IOException("Could not write the screenshot " + path);
        }
    }
}
