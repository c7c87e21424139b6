using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;

namespace QEX.Engine;

/// <summary>
/// How content writes the engine's values: vectors as [x, y] or [x, y, z] (objects with x, y, z also read),
/// a layer mask as its number, an enumeration as its name or number, and a sprite or a texture as { "width", "height", "texture"?, "name"? } with the size in world units and
/// the texture named by its location beside the app (a sprite without one is a plain rectangle). A sprite, a
/// sound or a font may also be a location: "Assets/..." is an asset of the installed content packages (through
/// <see cref="AssetResolver"/>); otherwise a sprite or a sound is a file beside the app (a sprite at its
/// picture's pixel size) and a font a built-in resource path ("Fonts/...").
/// </summary>
public static class ContentFieldJson
{
    /// <summary>Texture pixels per world unit of a texture or sprite read from content.</summary>
    public const float PixelsPerUnit = 100f;

    /// <summary>
    /// Where package locations come from: set once at start-up by the game (its resource loader), which fails
    /// on a location it lacks and gives null while no content is installed; null leaves them empty.
    /// </summary>
    public static Func<Type, string, object?>? AssetResolver { get; set; }

    private static T? FromPackage<T>(string location) where T : class => AssetResolver?.Invoke(typeof(T), location) as T;

    private static bool IsPackageLocation(string location) => location.StartsWith("Assets/", StringComparison.Ordinal);

    /// <summary>Adds the converters of the engine's values to a set of options.</summary>
    public static JsonSerializerOptions AddConverters(JsonSerializerOptions options)
    {
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new LayerMaskConverter());
        options.Converters.Add(new SpriteConverter());
        options.Converters.Add(new TextureConverter());
        options.Converters.Add(new AudioClipConverter());
        options.Converters.Add(new FontConverter());
        options.Converters.Add(new JsonStringEnumConverter());
        return options;
    }

    private static float[] ReadComponents(ref Utf8JsonReader reader, int min, int max)
    {
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            var fields = JsonSerializer.Deserialize<Dictionary<string, float>>(ref reader) ?? new();
            var values = new float[max];
            foreach (var (key, value) in fields)
            {
                var i = key.ToLowerInvariant() switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
                if (i < 0 || i >= max) throw new JsonException($"A vector has no component {key}.");
                values[i] = value;
            }
            return values;
        }
        var list = JsonSerializer.Deserialize<float[]>(ref reader) ?? throw new JsonException("A vector is a list of numbers.");
        if (list.Length < min || list.Length > max) throw new JsonException($"A vector has {min} to {max} numbers, not {list.Length}.");
        var result = new float[max];
        list.CopyTo(result, 0);
        return result;
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, 2, 2);
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = ReadComponents(ref reader, 2, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    private sealed class LayerMaskConverter : JsonConverter<LayerMask>
    {
        public override LayerMask Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => new(reader.GetInt32());

        public override void Write(Utf8JsonWriter writer, LayerMask value, JsonSerializerOptions options) => writer.WriteNumberValue(value.Value);
    }

    private sealed class SpriteConverter : JsonConverter<Sprite>
    {
        public override Sprite? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType == JsonTokenType.String) return SpriteAt(reader.GetString()!);
            var record = PictureRecord.Read(ref reader, "sprite");
            if (string.IsNullOrEmpty(record.texture))
                return new Sprite((Texture2D?)null, new Rect(0, 0, record.width, record.height), new Vector2(0.5f, 0.5f), 1f) { Name = record.name ?? "" };
            return Sprite.Create(record.ToTexture(), PixelsPerUnit);
        }

        public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options) => throw new NotSupportedException();
    }

    /// <summary>A sprite by location, the whole picture; beside the app its size comes from the file, when the file is there.</summary>
    private static Sprite? SpriteAt(string location)
    {
        if (location.Length == 0) return null;
        if (IsPackageLocation(location)) return FromPackage<Sprite>(location);
        var (width, height) = (1, 1);
        var file = Path.Combine(Application.StreamingAssetsPath, location);
        if (File.Exists(file) && ImageHeader.TryRead(ReadHead(file), out var w, out var h, out _)) (width, height) = (w, h);
        return Sprite.Create(new Texture2D(location, width, height));
    }

    private static byte[] ReadHead(string file)
    {
        using var stream = File.OpenRead(file);
        var head = new byte[Math.Min(64 * 1024, (int)Math.Min(int.MaxValue, stream.Length))];
        stream.ReadExactly(head);
        return head;
    }

    private sealed class AudioClipConverter : JsonConverter<AudioClip>
    {
        public override AudioClip? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType == JsonTokenType.String)
            {
                var location = reader.GetString()!;
                if (location.Length == 0) return null;
                return IsPackageLocation(location) ? FromPackage<AudioClip>(location) : new AudioClip(location);
            }
            var record = JsonSerializer.Deserialize<ClipRecord>(ref reader, RecordOptions) ?? throw new JsonException("A sound is a location or an object.");
            if (string.IsNullOrWhiteSpace(record.location)) throw new JsonException("A sound needs its location.");
            return new AudioClip(record.location, record.length, record.name);
        }

        public override void Write(Utf8JsonWriter writer, AudioClip value, JsonSerializerOptions options) => throw new NotSupportedException();
    }

    private sealed class ClipRecord
    {
        public string? location { get; set; }
        public float length { get; set; }
        public string? name { get; set; }
    }

    private sealed class FontConverter : JsonConverter<FontAsset>
    {
        public override FontAsset? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String) return JsonSerializer.Deserialize<FontAsset>(ref reader, RecordOptions);
            var location = reader.GetString()!;
            if (location.Length == 0) return null;
            if (IsPackageLocation(location)) return FromPackage<FontAsset>(location);
            var font = BuiltInResources.Load<FontAsset>(location) ?? throw new JsonException($"The font {location} is not among the built-in resources.");
            if (font.Name.Length == 0) font.Name = Path.GetFileName(location);
            return font;
        }

        public override void Write(Utf8JsonWriter writer, FontAsset value, JsonSerializerOptions options) => throw new NotSupportedException();
    }

    private sealed class TextureConverter : JsonConverter<Texture2D>
    {
        public override Texture2D? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            var record = PictureRecord.Read(ref reader, "texture");
            if (string.IsNullOrEmpty(record.texture)) throw new JsonException("A texture needs its location.");
            return record.ToTexture();
        }

        public override void Write(Utf8JsonWriter writer, Texture2D value, JsonSerializerOptions options) => throw new NotSupportedException();
    }

    private sealed class PictureRecord
    {
        public string? name { get; set; }
        public string? texture { get; set; }
        public float width { get; set; }
        public float height { get; set; }

        public static PictureRecord Read(ref Utf8JsonReader reader, string what)
        {
            var record = JsonSerializer.Deserialize<PictureRecord>(ref reader, RecordOptions) ?? throw new JsonException($"A {what} is an object.");
            if (!(record.width > 0f) || !(record.height > 0f) || !float.IsFinite(record.width) || !float.IsFinite(record.height))
                throw new JsonException($"A {what} needs a positive width and height.");
            return record;
        }

        public Texture2D ToTexture() =>
            new(texture!, Math.Max(1, (int)MathF.Round(width * PixelsPerUnit)), Math.Max(1, (int)MathF.Round(height * PixelsPerUnit))) { Name = name ?? Path.GetFileNameWithoutExtension(texture!) };
    }

    private static readonly JsonSerializerOptions RecordOptions = new() { PropertyNameCaseInsensitive = true };
}
