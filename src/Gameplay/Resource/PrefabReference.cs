using System.Text.Json;
using System.Text.Json.Serialization;
using Code.HotUpdate;
using QEX.Engine;

namespace Code.Resource;

/// <summary>
/// Reads a template field of a content template as the location of another template: a built-in one
/// ("Assets/Resources/...") from the built-in resources, any other through the resource providers. Without
/// providers (a template read straight from a file) a package reference stays empty.
/// </summary>
public sealed class PrefabReference : JsonConverter<Prefab>
{
    public override Prefab? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var location = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        if (string.IsNullOrEmpty(location)) return null;
        // Built-in templates (the HUD's rows) need no package provider.
        if (location.StartsWith(ResourceLocationMapper.ResourcesAssetRoot, StringComparison.Ordinal))
            return BuiltInResources.Load<Prefab>(ResourceLocationMapper.ToResourcesPath(location)) ?? throw new InvalidDataException($"Referenced template {location} was not found.");
        if (!ResLoader.IsReady) return null;
        return ResLoader.LoadSync<Prefab>(location) ?? throw new InvalidDataException($"Referenced template {location} was not found.");
    }

    public override void Write(Utf8JsonWriter writer, Prefab value, JsonSerializerOptions options) => throw new NotSupportedException();
}
