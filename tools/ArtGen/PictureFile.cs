using QEX.ArtGen.Imaging;

namespace QEX.ArtGen;

/// <summary>
/// A PNG picture. It matches when its pixels do, whatever the compressor made of them, so a newer zlib
/// never makes the shipped pictures look stale.
/// </summary>
public sealed class PictureFile(string path, Func<Canvas> draw) : GeneratedFile(path)
{
    private Canvas? _canvas;
    private byte[]? _pixels;

    public Canvas Canvas => _canvas ??= draw();

    /// <summary>RGBA, top row first.</summary>
    public byte[] Pixels => _pixels ??= Canvas.ToBytes();

    public override byte[] Encode() => Png.Encode(Canvas.Width, Canvas.Height, Pixels);

    public override bool Matches(byte[] existing) =>
        Png.TryDecode(existing, out var width, out var height, out var rgba)
        && width == Canvas.Width && height == Canvas.Height && rgba.AsSpan().SequenceEqual(Pixels);
}
