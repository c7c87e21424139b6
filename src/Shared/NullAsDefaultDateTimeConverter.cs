using System.Text.Json;
using System.Text.Json.Serialization;

namespace Code;

/// <summary>A date-time that the backend may send as JSON null: null reads as the default value, anything else as usual.</summary>
internal sealed class NullAsDefaultDateTimeConverter : JsonConverter<DateTime>
{
    public override bool HandleNull => true;

    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? default : reader.GetDateTime();

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
