/*
 * Converts envelopes to and from JSON with one shared set of options, and computes the expected
 * challenge answer.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace QEX.DevBackend;

/// <summary>The backend's side of the wire rules.</summary>
public static class BackendWire
{
    /// <summary>
    /// Null properties are left out, so a push has no "id", while null entries inside the
    /// parameters array are still written.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        PropertyNameCaseInsensitive = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The lower case matters: ExpectedAnswer hashes this text again.
    /// </summary>
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>What a client that knows the key answers to the challenge.</summary>
    public static string ExpectedAnswer(string key, int challenge) =>
        Md5Hex(Md5Hex(key) + challenge.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string Write(BackendEnvelope envelope) => JsonSerializer.Serialize(envelope, Json);

    /// <summary>
    /// The literal null gives null; malformed JSON throws.
    /// </summary>
    public static BackendEnvelope? Read(string text) => JsonSerializer.Deserialize<BackendEnvelope>(text, Json);
}
