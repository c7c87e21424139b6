/*
 * Reads and writes the JSON list of metadata files, held as an array under "metadata". The
 * constructor is private, so outside callers get an instance through Parse, which reports
 * malformed JSON, a bad path or an empty list as a FormatException. ToJson writes the same shape
 * without checking the paths, so a bad one surfaces only when the text is parsed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Code.HotUpdate;

/// <summary>"aot.json": the supplementary metadata files, relative to its folder, in loading order.</summary>
public sealed class AotMetadataManifest
{
    public const string FileName = "aot.json";
    public const string FolderName = "aot";

    private AotMetadataManifest(IReadOnlyList<string> paths) => Paths = paths;

    public IReadOnlyList<string> Paths { get; }

    public static string PlatformFolder() => "android";

    public static AotMetadataManifest Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new FormatException("aot.json 为空");
        JsonNode? root;
        try
        {
            root = ReleaseJson.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("aot.json 无效: " + e.Message, e);
        }

        var paths = new List<string>();
        if (ReleaseJson.Member(root, "metadata") is JsonArray entries)
        {
            foreach (var entry in entries)
            {
                // An entry that yields no text becomes an empty path and fails the check below, so
                // it rejects the whole manifest instead of being skipped.
                var written = ReleaseJson.Text(entry) ?? "";
                var path = written.Trim();
                if (!IsSafeRelativePath(path)) throw new FormatException("aot.json 含非法路径: " + written);
                paths.Add(path);
            }
        }
        // A missing or non-array "metadata" member ends here too, so a parsed manifest holds at
        // least one path.
        if (paths.Count == 0) throw new FormatException("aot.json 没有元数据条目");
        return new AotMetadataManifest(paths.AsReadOnly());
    }

    public static string ToJson(IEnumerable<string> paths)
    {
        var array = new JsonArray();
        foreach (var p in paths) array.Add(p);
        return new JsonObject { ["metadata"] = array }.ToJsonString(ReleaseJson.Compact);
    }

    // A drive-rooted entry ("C:...") would escape the metadata folder when joined on Windows.
    private static bool IsSafeRelativePath(string path) =>
        path.Length > 0 && !path.Contains("..", StringComparison.Ordinal) && !path.Contains('\\') && !path.StartsWith('/')
        && !(path.Length > 1 && path[1] == ':');
}
