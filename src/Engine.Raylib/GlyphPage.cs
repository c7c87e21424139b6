using System.Runtime.InteropServices;
using Raylib_cs;

namespace QEX.Engine.Raylib;

/// <summary>
/// One fixed-size square page of the glyph atlas. Glyph cells are packed on shelves and uploaded one at a
/// time into the part of the page they take, with their mip levels worked out from the cell alone, so
/// adding a glyph never touches the rest of the page. Cells sit on a grid of <see cref="CellAlignment"/>
/// pixels, which makes each cell an exact block of every mip level. The page keeps one byte of coverage a
/// pixel, which the GPU reads as white with that alpha.
/// </summary>
internal sealed unsafe class GlyphPage : IDisposable
{
    public const int CellAlignment = 1 << (MipLevels - 1);
    private const int MipLevels = 4;
    private const uint Texture2DTarget = 0x0DE1;
    private const uint TextureMaxLevel = 0x813D;
    private const uint MaxTextureSize = 0x0D33;
    private const uint UnpackAlignment = 0x0CF5;
    private const uint SwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage;
    private static delegate* unmanaged<uint, uint, int, void> _texParameter;
    private static delegate* unmanaged<uint, uint, int*, void> _texParameterArray;
    private static delegate* unmanaged<uint, int, void> _pixelStore;
    private static delegate* unmanaged<uint, int*, void> _getInteger;
    private static bool _coverageOnly;

    private readonly int _levels;
    private readonly uint _glFormat;
    private readonly uint _glType;
    private int _x, _y, _shelfHeight;

    public GlyphPage(int size)
    {
        Size = size;
        _levels = _coverageOnly ? MipLevels : 1;
        var format = _coverageOnly ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
        uint internalFormat, glFormat, glType;
        Rlgl.GetGlTextureFormats(format, &internalFormat, &glFormat, &glType);
        _glFormat = glFormat;
        _glType = glType;

        // Unused parts of the page must be transparent: bilinear sampling at a cell's edge reads a little past it.
        var zeros = NativeMemory.AllocZeroed((nuint)LevelBytes(size, _levels, BytesPerPixel));
        try
        {
            var id = Rlgl.LoadTexture(zeros, size, size, format, _levels);
            Texture = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = _levels, Format = format };
        }
        finally
        {
            NativeMemory.Free(zeros);
        }
        if (_coverageOnly)
        {
            var swizzle = stackalloc int[] { One, One, One, Red };
            _bindTexture(Texture2DTarget, Texture.Id);
            _texParameter(Texture2DTarget, TextureMaxLevel, _levels - 1);
            _texParameterArray(Texture2DTarget, SwizzleRgba, swizzle);
            _bindTexture(Texture2DTarget, 0);
        }
        Raylib_cs.Raylib.SetTextureFilter(Texture, _levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    public int Size { get; }
    public Texture2D Texture { get; }

    /// <summary>The <see cref="FontCache"/> use count when a glyph of this page was last asked for.</summary>
    public long LastUse { get; set; }

    /// <summary>The characters whose glyphs are here.</summary>
    public List<int> Codepoints { get; } = new();

    /// <summary>Bytes of GPU memory the page takes.</summary>
    public long Bytes => LevelBytes(Size, _levels, BytesPerPixel);

    private int BytesPerPixel => _coverageOnly ? 1 : 2;

    /// <summary>
    /// Finds the GL calls for uploading cells (needs the window's context, once a window) and returns the
    /// largest page the GPU allows, at most <paramref name="wanted"/>. Without the calls, or before GL 3.3,
    /// pages fall back to grey-and-alpha pixels without mip levels.
    /// </summary>
    public static int Prepare(int wanted)
    {
        _bindTexture = (delegate* unmanaged<uint, uint, void>)GlFunctions.Find("glBindTexture");
        _texSubImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlFunctions.Find("glTexSubImage2D");
        _texParameter = (delegate* unmanaged<uint, uint, int, void>)GlFunctions.Find("glTexParameteri");
        _texParameterArray = (delegate* unmanaged<uint, uint, int*, void>)GlFunctions.Find("glTexParameteriv");
        _pixelStore = (delegate* unmanaged<uint, int, void>)GlFunctions.Find("glPixelStorei");
        _getInteger = (delegate* unmanaged<uint, int*, void>)GlFunctions.Find("glGetIntegerv");
        _coverageOnly = _bindTexture != null && _texSubImage != null && _texParameter != null && _texParameterArray != null && _pixelStore != null
            && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;
        if (_getInteger == null) return wanted;
        int largest;
        _getInteger(MaxTextureSize, &largest);
        return largest > 0 ? Math.Min(wanted, largest) : wanted;
    }

    /// <summary>A cell size on the cell grid: the size rounded up.</summary>
    public static int RoundUp(int value) => (value + CellAlignment - 1) / CellAlignment * CellAlignment;

    /// <summary>Finds room for a cell whose sizes are on the cell grid; false when the page is full.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width > Size || height > Size) return false;
        if (_x + width > Size)
        {
            _x = 0;
            _y += _shelfHeight;
            _shelfHeight = 0;
        }
        if (_y + height > Size) return false;
        x = _x;
        y = _y;
        _x += width;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    /// <summary>Uploads a placed cell's coverage (one byte a pixel, rows top first) and its smaller mip levels.</summary>
    public void Upload(int x, int y, int width, int height, byte[] coverage)
    {
        if (!_coverageOnly)
        {
            var pixels = new byte[width * height * 2];
            for (var i = 0; i < coverage.Length; i++)
            {
                pixels[i * 2] = 255;
                pixels[i * 2 + 1] = coverage[i];
            }
            fixed (byte* data = pixels) Rlgl.UpdateTexture(Texture.Id, x, y, width, height, PixelFormat.UncompressedGrayAlpha, data);
            return;
        }
        _bindTexture(Texture2DTarget, Texture.Id);
        _pixelStore(UnpackAlignment, 1);
        var level = coverage;
        for (var l = 0; l < _levels; l++)
        {
            fixed (byte* data = level) _texSubImage(Texture2DTarget, l, x >> l, y >> l, width >> l, height >> l, _glFormat, _glType, data);
            if (l + 1 < _levels) level = HalfSize(level, width >> l, height >> l);
        }
        _bindTexture(Texture2DTarget, 0);
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadTexture(Texture);

    private static long LevelBytes(int size, int levels, int bytesPerPixel)
    {
        long total = 0;
        for (var l = 0; l < levels; l++) total += (long)bytesPerPixel * (size >> l) * (size >> l);
        return total;
    }

    /// <summary>The next mip level: each pixel the mean of a 2 x 2 block.</summary>
    private static byte[] HalfSize(byte[] level, int width, int height)
    {
        int w = width / 2, h = height / 2;
        var half = new byte[w * h];
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
            {
                var at = row * 2 * width + col * 2;
                half[row * w + col] = (byte)((level[at] + level[at + 1] + level[at + width] + level[at + width + 1] + 2) / 4);
            }
        return half;
    }
}
