using System.Text;
using System.Text.Json;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;

namespace QEX.Engine;

/// <summary>
/// Turns the stored bytes of an asset into the type a load asks for: raw assets, templates, and asset
/// records (JSON objects read into the record's public fields and properties).
/// </summary>
public static class AssetDecoders
{
    private static readonly Dictionary<Type, Func<string, byte[], object>> Decoders = new()
    {
        [typeof(TextAsset)] = (location, bytes) => new TextAsset(NameOf(location), bytes),
        [typeof(ImageAsset)] = (location, bytes) => new ImageAsset(NameOf(location), bytes),
        [typeof(SoundAsset)] = (location, bytes) => new SoundAsset(NameOf(location), bytes),
        [typeof(Texture2D)] = (location, bytes) => Texture2D.FromEncoded(NameOf(location), bytes),
        [typeof(Sprite)] = (location, bytes) => Sprite.Create(Texture2D.FromEncoded(NameOf(location), bytes)),
        [typeof(AudioClip)] = (location, bytes) => AudioClip.FromWav(NameOf(location), bytes),
        [typeof(byte[])] = (_, bytes) => bytes,
        [typeof(string)] = (_, bytes) => Encoding.UTF8.GetString(bytes),
        [typeof(ContentTemplate)] = (location, bytes) => ContentTemplate.Parse(Encoding.UTF8.GetString(bytes), location),
        [typeof(Prefab)] = (location, bytes) => ContentTemplate.Parse(Encoding.UTF8.GetString(bytes), location).ToPrefab(),
    };

    private static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>Adds or replaces the decoder of an asset type.</summary>
    public static void Register<T>(Func<string, byte[], T> decode) where T : class
    {
        lock (Decoders) Decoders[typeof(T)] = decode;
    }

    /// <summary>The asset, or an error naming the location when the bytes do not fit the type.</summary>
    public static object Decode(Type type, string location, byte[] bytes)
    {
        Func<string, byte[], object>? decode;
        lock (Decoders) Decoders.TryGetValue(type, out decode);
        if (decode != null) return decode(location, bytes);
        try
        {
            return JsonSerializer.Deserialize(bytes, type, RecordOptions) ?? throw new InvalidDataException($"Asset {location} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Asset {location} is not a valid {type.Name}: {e.Message}", e);
        }
    }

    private static string NameOf(string location)
    {
        var name = location.Replace('\\', '/');
        name = name[(name.LastIndexOf('/') + 1)..];
        var dot = name.IndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
