using System.Text.Encodings.Web;
using System.Text.Json;

namespace Code.Replay;

/// <summary>JSON of the header and roster blobs: every key written, nulls as null, unknown keys ignored.</summary>
public static class ReplayJson
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] ToUtf8<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    /// <summary>The parsed value, or null when the bytes are not JSON of that shape.</summary>
    public static T? TryParse<T>(ReadOnlySpan<byte> utf8) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(utf8, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
