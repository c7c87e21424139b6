/*
 * Redact parses a frame, RedactNode masks the tree in place, and RedactChild calls Redact again
 * for strings that hold JSON, so nesting is followed by recursion. Text that cannot be parsed or
 * walked goes to RedactRaw. An unchanged frame comes back as the same string instance, which is
 * how RedactChild tells that nothing was masked.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Code.WebSocket;

/// <summary>
/// Masks credential values (join tokens, passwords, identity numbers) in backend frames before they are
/// logged, also inside parameters that are themselves JSON texts.
/// </summary>
public static partial class BackendLogRedactor
{
    public const string Mask = "***";

    /// <summary>
    /// The two patterns at the end of the class repeat these names, so a new key must be added in
    /// all three places.
    /// </summary>
    private static readonly HashSet<string> SecretKeys = new(StringComparer.OrdinalIgnoreCase) { "token", "password", "idCardNumber" };

    public static string Redact(string frame)
    {
        // The walk belongs inside the try as well: JsonObject builds its key lookup late, so a
        // duplicate key throws only when the object is read.
        try
        {
            var root = JsonNode.Parse(frame);
            return root != null && RedactNode(root) ? root.ToJsonString(WriteOptions) : frame;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Text that is not valid JSON (a lone surrogate, say) is masked by pattern instead.
            return RedactRaw(frame);
        }
    }

    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static bool RedactNode(JsonNode node)
    {
        var changed = false;
        switch (node)
        {
            case JsonObject obj:
                // ToList takes a copy because assigning to obj[key] would invalidate a running
                // enumeration.
                foreach (var (key, value) in obj.ToList())
                {
                    if (value == null) continue;
                    // Only scalars are replaced here, numbers included; an object or array under
                    // such a key is walked like other children.
                    if (SecretKeys.Contains(key) && value is JsonValue)
                    {
                        obj[key] = Mask;
                        changed = true;
                    }
                    else changed |= RedactChild(value, replacement => obj[key] = replacement);
                }
                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    var index = i;
                    if (array[i] is { } item) changed |= RedactChild(item, replacement => array[index] = replacement);
                }
                break;
        }
        return changed;
    }

    /// <summary>Nested nodes are walked; a text that holds JSON is parsed, masked and written back as text.</summary>
    private static bool RedactChild(JsonNode child, Action<JsonNode> replace)
    {
        if (child is not JsonValue value) return RedactNode(child);
        if (!value.TryGetValue<string>(out var text)) return false;
        var trimmed = text.TrimStart();
        // A cheap test that spares ordinary text a failed parse and its exception.
        if (!trimmed.StartsWith('{') && !trimmed.StartsWith('[')) return false;
        // For the parameter text {"token":"abc"} this returns {"token":"***"}, a new instance,
        // which then replaces the parameter as a string.
        var redacted = Redact(text);
        if (ReferenceEquals(redacted, text)) return false;
        replace(JsonValue.Create(redacted));
        return true;
    }

    private static string RedactRaw(string text)
    {
        // $1 puts back the key and colon, so only the value is lost. The second pass handles pairs
        // whose quotes are escaped because they sit inside a JSON string.
        text = PlainPair().Replace(text, "$1\"" + Mask + "\"");
        return EscapedPair().Replace(text, "$1\\\"" + Mask + "\\\"");
    }

    /// <summary>
    /// Backslash pairs are consumed as units, so an escaped quote within the value does not end the
    /// match early.
    /// </summary>
    [GeneratedRegex("(\"(?:token|password|idCardNumber)\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase)]
    private static partial Regex PlainPair();

    [GeneratedRegex("(\\\\\"(?:token|password|idCardNumber)\\\\\"\\s*:\\s*)\\\\\"(?:[^\"\\\\]|\\\\[^\"])*\\\\\"", RegexOptions.IgnoreCase)]
    private static partial Regex EscapedPair();
}
