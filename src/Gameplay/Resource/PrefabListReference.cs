/*
 * Reads a JSON array of template locations into a list, handing each element to a shared
 * PrefabReference so that single fields and lists resolve locations alike.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using QEX.Engine;

namespace Code.Resource;

/// <summary>Reads a template field holding a list of other templates' locations, in order; see <see cref="PrefabReference"/>.</summary>
public sealed class PrefabListReference : JsonConverter<List<Prefab?>>
{
    private static readonly PrefabReference Element = new();

    public override List<Prefab?>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A template list is a list of locations.");
        var templates = new List<Prefab?>();
        // Each pass moves the reader onto one element, and the loop stops on the closing bracket,
        // where a converter must leave it. An empty location adds null, so later entries keep
        // their positions.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            templates.Add(Element.Read(ref reader, typeof(Prefab), options));
        return templates;
    }

    public override void Write(Utf8JsonWriter writer, List<Prefab?> value, JsonSerializerOptions options) => throw new NotSupportedException();
}
