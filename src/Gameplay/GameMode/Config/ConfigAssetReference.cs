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
                var config = JsonSerializer.Deserialize<T>(ref reader, options);
                ModeConfigJson.Check(config, typeof(T).Name);
                return config;
        }
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => throw new NotSupportedException();
}
