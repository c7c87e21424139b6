using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Code;

/// <summary>JSON text to and from records: public members by declared name, nulls left out on writing.</summary>
public static class JsonHelper
{
    private static readonly JsonSerializerOptions Writer = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions Reader = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Leave out members whose value is null.</summary>
    public static bool IgnoreNull => Writer.DefaultIgnoreCondition == JsonIgnoreCondition.WhenWritingNull;

    public static string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), Writer);

    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Reader);

    public static object? FromJson(string json, Type type) => JsonSerializer.Deserialize(json, type, Reader);
}
