using Raylib_cs;
using EngineTexture = QEX.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace QEX.Engine.Raylib;

/// <summary>GPU copies of engine textures: files loaded once by location, run-time pixels re-uploaded when applied.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Func<string, string> _resolvePath;
    private readonly Dictionary<EngineTexture, (RlTexture Texture, int Version)> _uploaded = new();
    private readonly Dictionary<string, RlTexture?> _files = new(StringComparer.Ordinal);
    private readonly HashSet<EngineTexture> _undecodable = new();

    public TextureCache(Func<string, string> resolvePath) => _resolvePath = resolvePath;

    /// <summary>The GPU texture, or null when the file cannot be read (logged once).</summary>
    public RlTexture? Get(EngineTexture texture)
    {
        if (texture.Location != null) return GetFile(texture.Location, texture.Smooth);
        if (_undecodable.Contains(texture)) return null;

        if (_uploaded.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version && texture.Pixels != null)
            {
                Raylib_cs.Raylib.UpdateTexture(entry.Texture, TopRowFirst(texture));
                _uploaded[texture] = (entry.Texture, texture.Version);
            }
            return entry.Texture;
        }

        RlTexture uploaded;
        if (texture.EncodedBytes != null)
        {
            var image = Raylib_cs.Raylib.LoadImageFromMemory(texture.FileType, texture.EncodedBytes);
            if (!Raylib_cs.Raylib.IsImageValid(image))
            {
                EngineLog.Warning("Texture could not be decoded: " + texture.Name);
                _undecodable.Add(texture);
                return null;
            }
            uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.UnloadImage(image);
        }
        else
        {
            fixed (byte* data = TopRowFirst(texture))
            {
                var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib_cs.Raylib.SetTextureFilter(uploaded, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        _uploaded[texture] = (uploaded, texture.Version);
        return uploaded;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _uploaded.Values) Raylib_cs.Raylib.UnloadTexture(texture);
        foreach (var texture in _files.Values)
            if (texture is { } t) Raylib_cs.Raylib.UnloadTexture(t);
        _uploaded.Clear();
        _files.Clear();
    }

    /// <summary>The GPU texture of an image file by location, sampled smoothly.</summary>
    public RlTexture? GetByLocation(string location) => GetFile(location, smooth: true);

    private RlTexture? GetFile(string location, bool smooth)
    {
        if (_files.TryGetValue(location, out var cached)) return cached;
        var path = _resolvePath(location);
        RlTexture? loaded = null;
        if (File.Exists(path))
        {
            var texture = Raylib_cs.Raylib.LoadTexture(path);
            if (texture.Id != 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                loaded = texture;
            }
        }
        if (loaded == null) EngineLog.Warning("Texture not found: " + location);
        _files[location] = loaded;
        return loaded;
    }

    private static byte[] TopRowFirst(EngineTexture texture)
    {
        var source = texture.Pixels!;
        var row = texture.Width * 4;
        var flipped = new byte[source.Length];
        for (var y = 0; y < texture.Height; y++)
            Buffer.BlockCopy(source, y * row, flipped, (texture.Height - 1 - y) * row, row);
        return flipped;
    }
}
