/*
 * Lays out a JSON tree by recursion: the private Write tries each node on one line through Inline,
 * and breaks an object or list that is too wide into one entry per line, calling itself for each
 * child. The text depends only on the tree and its key order, which MapBuild relies on when it
 * compares files byte by byte.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QEX.MapTool;

/// <summary>
/// The one way the tool writes content JSON, so a file it wrote reads as current: two-space indents, and any
/// object or list that fits in <see cref="LineLength"/> characters on its line written on one line.
/// </summary>
public static class CanonicalJson
{
    /// <summary>
    /// Indent and value count towards this, but a key before the value does not: at indent 2 a list
    /// of 118 characters stays on its line and one of 119 is broken up.
    /// </summary>
    public const int LineLength = 120;

    private static readonly JsonSerializerOptions ValueOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonNode? node)
    {
        var text = new StringBuilder();
        Write(text, node, 0);
        return text.Append('\n').ToString();
    }

    private static void Write(StringBuilder text, JsonNode? node, int indent)
    {
        var inline = Inline(node);
        // Strings and numbers cannot be split, so they go out whole at any length.
        if (node is not (JsonObject or JsonArray) || indent + inline.Length <= LineLength)
        {
            text.Append(inline);
            return;
        }
        var pad = new string(' ', indent + 2);
        var (open, close) = node is JsonObject ? ('{', '}') : ('[', ']');
        text.Append(open).Append('\n');
        var first = true;
        foreach (var (key, child) in Entries(node))
        {
            if (!first) text.Append(",\n");
            first = false;
            text.Append(pad);
            if (key != null) text.Append(JsonSerializer.Serialize(key, ValueOptions)).Append(": ");
            Write(text, child, indent + 2);
        }
        text.Append('\n').Append(' ', indent).Append(close);
    }

    private static string Inline(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject obj => "{" + string.Join(", ", obj.Select(p => JsonSerializer.Serialize(p.Key, ValueOptions) + ": " + Inline(p.Value))) + "}",
        JsonArray array => "[" + string.Join(", ", array.Select(Inline)) + "]",
        _ => node.ToJsonString(ValueOptions),
    };

    /// <summary>
    /// A null key marks a list item, which is written without a name.
    /// </summary>
    private static IEnumerable<(string? Key, JsonNode? Value)> Entries(JsonNode node) => node is JsonObject obj
        ? obj.Select(p => ((string?)p.Key, p.Value))
        : node.AsArray().Select(v => ((string?)null, v));
}
