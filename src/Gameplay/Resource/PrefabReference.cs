using System.Text.Json;
using System.Text.Json.Serialization;
using Code.HotUpdate;
using QEX.Engine;

namespace Code.Resource;

/// <summary>
/// Reads a template field of a content template as the location of another template. Without resource
/// providers (a template read straight from a file) the reference stays empty.
/// </summary>
public sealed class PrefabReference : JsonConverter<Prefab>
{
    public override Prefab? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var location = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        if (string.IsNullOrEmpty(location) || !ResLoader.IsReady) return null;
        return ResLoader.LoadSync<Prefab>(location) ?? throw new InvalidDataException($"Referenced template {location} was not found.");
    }

    public override void Write(Utf8JsonWriter writer, Prefab value, JsonSerializerOptions options) => throw new NotSupportedException();
}
