using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Code.HotUpdate;

/// <summary>JSON settings and token reading shared by the content manifests.</summary>
internal static class ReleaseJson
{
    public static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static readonly JsonSerializerOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>Parses JSON text; a repeated key is a JSON error, since it would make a field ambiguous.</summary>
    public static JsonNode? Parse(string json) => JsonNode.Parse(json, documentOptions: Strict);

    /// <summary>A token as text: strings as they are, other values as their JSON text, null as null.</summary>
    public static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => node.ToJsonString(Compact),
    };

    /// <summary>A member of an object, or null when the node is no object or lacks the member.</summary>
    public static JsonNode? Member(JsonNode? node, string key) => node is JsonObject obj ? obj[key] : null;
}
