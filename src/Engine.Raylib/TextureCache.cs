/*
 * Turns engine textures into raylib GPU textures on demand. Get sends a texture with a Location
 * down the file path, stored under that string, and any other down the upload path, stored under
 * the texture object alone. Both paths record their result in one NativeObjects store, failures
 * included, so an unreadable picture is not tried again while its entry lasts. Lookup does not
 * free anything: FreeUnused and Dispose do that.
 */
using Raylib_cs;
using EngineTexture = QEX.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace QEX.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: files loaded once by location, run-time pixels re-uploaded when applied.
/// Each copy is freed once nothing that used it is alive (<see cref="NativeObjects{TValue}"/>).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Func<string, string> _resolvePath;
    private readonly NativeObjects<Uploaded> _uploaded = new(u => Raylib_cs.Raylib.UnloadTexture(u.Texture), u => Bytes(u.Texture));

    public TextureCache(Func<string, string> resolvePath) => _resolvePath = resolvePath;

    public int Count => _uploaded.Count;

    /// <summary>The GPU texture, or null when the picture cannot be read (logged once).</summary>
    public RlTexture? Get(EngineTexture texture)
    {
        if (texture.Location != null) return GetFile(texture, texture.Location, texture.Smooth);
        if (_uploaded.TryGet(texture, null, out var entry))
        {
            if (entry == null) return null;
            // Unchanged pixels cost no upload. Without Pixels there is nothing to flip, so the
            // copy keeps its last content and version.
            if (entry.Version != texture.Version && texture.Pixels != null)
            {
                Raylib_cs.Raylib.UpdateTexture(entry.Texture, TopRowFirst(texture));
                entry.Version = texture.Version;
            }
            return entry.Texture;
        }

        var uploaded = Upload(texture);
        // A failed upload is stored as null, so the next Get returns at once instead of decoding
        // and warning again.
        _uploaded.Add(texture, null, uploaded);
        return uploaded?.Texture;
    }

    /// <summary>The GPU texture of an image file by location, sampled smoothly; held while the location string is alive.</summary>
    public RlTexture? GetByLocation(string location) => GetFile(location, location, smooth: true);

    /// <summary>Frees the copies nothing uses any more; call between frames, when no draw still samples them.</summary>
    public void FreeUnused() => _uploaded.FreeReleased();

    public void Dispose() => _uploaded.Dispose();

    private RlTexture? GetFile(object user, string location, bool smooth)
    {
        // A hit returns the copy as it was loaded; smooth only counts on the first load.
        if (_uploaded.TryGet(user, location, out var cached)) return cached?.Texture;
        var path = _resolvePath(location);
        Uploaded? loaded = null;
        if (File.Exists(path))
        {
            var texture = Raylib_cs.Raylib.LoadTexture(path);
            // raylib reports a failed load as id 0, so a file that exists but cannot be read also
            // ends as null.
            if (texture.Id != 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                loaded = new Uploaded(texture, 0);
            }
        }
        if (loaded == null) EngineLog.Warning("Texture not found: " + location);
        _uploaded.Add(user, location, loaded);
        return loaded?.Texture;
    }

    private static Uploaded? Upload(EngineTexture texture)
    {
        RlTexture uploaded;
        if (texture.EncodedBytes != null)
        {
            var image = Raylib_cs.Raylib.LoadImageFromMemory(texture.FileType, texture.EncodedBytes);
            if (!Raylib_cs.Raylib.IsImageValid(image))
            {
                EngineLog.Warning("Texture could not be decoded: " + texture.Name);
                return null;
            }
            uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
            // The decoded image is native memory and is no longer needed once the GPU has its
            // copy.
            Raylib_cs.Raylib.UnloadImage(image);
        }
        else
        {
            // Pinned only for the upload, which copies the pixels. The memory belongs to the
            // managed array, so UnloadImage must not be called on this image.
            fixed (byte* data = TopRowFirst(texture))
            {
                var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib_cs.Raylib.SetTextureFilter(uploaded, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return new Uploaded(uploaded, texture.Version);
    }

    /// <summary>
    /// Four bytes a pixel: 256 x 128 gives 131072. The 4L keeps the product in 64 bits.
    /// </summary>
    private static long Bytes(RlTexture texture) => 4L * texture.Width * texture.Height;

    /// <summary>
    /// Reverses the row order into a new array. At width 2 and height 3 a row is 8 bytes, so bytes
    /// 0-7 land at 16-23. Pixels must be non-null and hold every row.
    /// </summary>
    private static byte[] TopRowFirst(EngineTexture texture)
    {
        var source = texture.Pixels!;
        var row = texture.Width * 4;
        var flipped = new byte[source.Length];
        for (var y = 0; y < texture.Height; y++)
            Buffer.BlockCopy(source, y * row, flipped, (texture.Height - 1 - y) * row, row);
        return flipped;
    }

    private sealed class Uploaded(RlTexture texture, int version)
    {
        public RlTexture Texture { get; } = texture;
        public int Version { get; set; } = version;
    }
}
