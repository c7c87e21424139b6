using System.Text.Json;
using System.Text.Json.Serialization;

namespace QEX.Engine;

/// <summary>A layer mask in content: its bits as one number, as masks are written elsewhere in the content.</summary>
public sealed class LayerMaskJsonConverter : JsonConverter<LayerMask>
{
    public override LayerMask Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value)
            ? new LayerMask(value)
            : throw new JsonException("A layer mask is a whole number of layer bits.");

    public override void Write(Utf8JsonWriter writer, LayerMask value, JsonSerializerOptions options) => writer.WriteNumberValue(value.Value);
}
