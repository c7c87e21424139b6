using System.Runtime.InteropServices;
using Raylib_cs;

namespace QEX.Engine.Raylib;

/// <summary>
/// One fixed-size square page of the glyph atlas. Glyph cells are packed on shelves and uploaded one at a
/// time into the part of the page they take, with their mip levels worked out from the cell alone, so
/// adding a glyph never touches the rest of the page. Cells sit on a grid of <see cref="CellAlignment"/>
/// pixels, which makes each cell an exact block of every mip level.
/// </summary>
internal sealed unsafe class GlyphPage : IDisposable
{
    public const int CellAlignment = 1 << (MipLevels - 1);
    private const int MipLevels = 4;
    private const uint Texture2DTarget = 0x0DE1;
    private const uint TextureMaxLevel = 0x813D;
    private const uint UnpackAlignment = 0x0CF5;

    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage;
    private static delegate* unmanaged<uint, uint, int, void> _texParameter;
    private static delegate* unmanaged<uint, int, void> _pixelStore;

    private readonly int _levels;
    private readonly uint _glFormat;
    private readonly uint _glType;
    private int _x, _y, _shelfHeight;

    public GlyphPage(int size)
    {
        Size = size;
        _levels = _texSubImage != null && _bindTexture != null && _texParameter != null && _pixelStore != null ? MipLevels : 1;
        uint internalFormat, glFormat, glType;
        Rlgl.GetGlTextureFormats(PixelFormat.UncompressedGrayAlpha, &internalFormat, &glFormat, &glType);
        _glFormat = glFormat;
        _glType = glType;

        // Unused parts of the page must be transparent: bilinear sampling at a cell's edge reads a little past it.
        var bytes = (nuint)LevelBytes(size, _levels);
        var zeros = NativeMemory.AllocZeroed(bytes);
        try
        {
            var id = Rlgl.LoadTexture(zeros, size, size, PixelFormat.UncompressedGrayAlpha, _levels);
            Texture = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = _levels, Format = PixelFormat.UncompressedGrayAlpha };
        }
        finally
        {
            NativeMemory.Free(zeros);
        }
        if (_levels > 1)
        {
            _bindTexture(Texture2DTarget, Texture.Id);
            _texParameter(Texture2DTarget, TextureMaxLevel, _levels - 1);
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
    public void Upload(int x, int y, int width, int height, byte[] alpha)
    {
        var level = new byte[width * height * 2];
        for (var i = 0; i < width * height; i++)
        {
            level[i * 2] = 255;
            level[i * 2 + 1] = alpha[i];
        }
        if (_levels == 1)
        {
            fixed (byte* data = level) Rlgl.UpdateTexture(Texture.Id, x, y, width, height, PixelFormat.UncompressedGrayAlpha, data);
            return;
        }
        _bindTexture(Texture2DTarget, Texture.Id);
        _pixelStore(UnpackAlignment, 1);
        for (var l = 0; l < _levels; l++)
        {
            fixed (byte* data = level) _texSubImage(Texture2DTarget, l, x >> l, y >> l, width >> l, height >> l, _glFormat, _glType, data);
            if (l + 1 < _levels) level = HalfSize(level, width >> l, height >> l);
        }
        _bindTexture(Texture2DTarget, 0);
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadTexture(Texture);

    /// <summary>Bytes of the first <paramref name="levels"/> mip levels of a square grey-and-alpha page.</summary>
    private static long LevelBytes(int size, int levels)
    {
        long total = 0;
        for (var l = 0; l < levels; l++) total += 2L * (size >> l) * (size >> l);
        return total;
    }

    /// <summary>The next mip level: each pixel the mean of a 2 x 2 block.</summary>
    private static byte[] HalfSize(byte[] level, int width, int height)
    {
        int w = width / 2, h = height / 2;
        var half = new byte[w * h * 2];
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
                for (var c = 0; c < 2; c++)
                {
                    var at = (row * 2 * width + col * 2) * 2 + c;
                    var sum = level[at] + level[at + 2] + level[at + width * 2] + level[at + width * 2 + 2];
                    half[(row * w + col) * 2 + c] = (byte)((sum + 2) / 4);
                }
        return half;
    }

    /// <summary>Finds the GL calls for uploading cells; needs the window's context, once a window.</summary>
    public static void ResolveCalls()
    {
        _bindTexture = (delegate* unmanaged<uint, uint, void>)GlFunctions.Find("glBindTexture");
        _texSubImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlFunctions.Find("glTexSubImage2D");
        _texParameter = (delegate* unmanaged<uint, uint, int, void>)GlFunctions.Find("glTexParameteri");
        _pixelStore = (delegate* unmanaged<uint, int, void>)GlFunctions.Find("glPixelStorei");
    }
}
