using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Code.HotUpdate;

namespace GameMode.Config;

/// <summary>
/// Reads a field that names a configuration asset by its location, or holds the configuration written in
/// place; either way its values are checked. Without resource providers a location reads as nothing.
/// </summary>
public sealed class ConfigAssetReference<T> : JsonConverter<T> where T : class
{
    // A template's field options hold this converter itself; the value in place is read without it.
    private static readonly ConditionalWeakTable<JsonSerializerOptions, JsonSerializerOptions> InPlace = new();

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                var location = reader.GetString();
                if (string.IsNullOrEmpty(location) || !ResLoader.IsReady) return null;
                return ResLoader.LoadSync<T>(location) ?? throw new InvalidDataException($"Referenced configuration {location} was not found.");
            default:
                var config = JsonSerializer.Deserialize<T>(ref reader, InPlace.GetValue(options, WithoutThisConverter));
                ModeConfigJson.Check(config, typeof(T).Name);
                return config;
        }
    }

    private static JsonSerializerOptions WithoutThisConverter(JsonSerializerOptions options)
    {
        var copy = new JsonSerializerOptions(options);
        for (var i = copy.Converters.Count - 1; i >= 0; i--)
            if (copy.Converters[i] is ConfigAssetReference<T>) copy.Converters.RemoveAt(i);
        return copy;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => throw new NotSupportedException();
}
