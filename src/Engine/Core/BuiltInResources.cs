using System.Security.Cryptography;
using System.Text.Json;

namespace QEX.Engine;

/// <summary>
/// The built-in resource store ("Resources" next to the executable): assets shipped with the app, found
/// through an index file that names each asset's path (relative, without extension), file, size and SHA-256.
/// Assets can also be added in memory. Text resources are also found by probing for their file, as
/// "config/http_url" finds "config/http_url.txt".
/// </summary>
public static class BuiltInResources
{
    public const string IndexFileName = "index.json";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, object> Added = new(StringComparer.Ordinal);
    private static Dictionary<string, BuiltInResourceEntry>? _index;
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ""];
    private static string _root = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The folder holding the index and the files; setting it drops the loaded index.</summary>
    public static string RootPath
    {
        get { lock (Gate) return _root; }
        set
        {
            lock (Gate)
            {
                _root = value;
                _index = null;
            }
        }
    }

    /// <summary>Adds an asset under a path, as shipped assets made in code.</summary>
    public static void Add(string path, object asset)
    {
        RequireSafePath(path);
        lock (Gate) Added[path] = asset;
    }

    public static void ClearAdded()
    {
        lock (Gate) Added.Clear();
    }

    /// <summary>The asset at the path as T, or null when there is none or it is of another kind.</summary>
    public static T? Load<T>(string path) where T : class
    {
        RequireSafePath(path);
        lock (Gate)
        {
            if (Added.TryGetValue(path, out var added)) return added as T;
            if (!Index.TryGetValue(path, out var entry)) return null;
            var bytes = File.ReadAllBytes(Path.Combine(_root, entry.File));
            if (bytes.LongLength != entry.Size || Convert.ToHexStringLower(SHA256.HashData(bytes)) != entry.Sha256)
                throw new InvalidDataException($"Built-in resource {path} does not match its index.");
            return AssetDecoders.Decode(typeof(T), entry.File, bytes) as T;
        }
    }

    /// <summary>A text resource, or null when there is none or the path could leave the store's folder.</summary>
    public static string? LoadText(string path)
    {
        if (!IsSafePath(path)) return null;
        if (Load<TextAsset>(path) is { } asset) return asset.Text;
        lock (Gate)
        {
            foreach (var extension in TextExtensions)
            {
                var file = Path.Combine(_root, path + extension);
                if (File.Exists(file)) return File.ReadAllText(file);
            }
        }
        return null;
    }

    public static bool Exists(string path)
    {
        RequireSafePath(path);
        lock (Gate) return Added.ContainsKey(path) || Index.ContainsKey(path);
    }

    /// <summary>Refuses paths that could leave the store's folder: "..", rooted and drive-rooted ones.</summary>
    public static bool IsSafePath(string? path) =>
        !string.IsNullOrWhiteSpace(path) && !path.Contains("..", StringComparison.Ordinal) && !path.Contains('\\')
        && !path.StartsWith('/') && !(path.Length > 1 && path[1] == ':') && !Path.IsPathRooted(path);

    private static void RequireSafePath(string path)
    {
        if (!IsSafePath(path)) throw new ArgumentException($"Unsafe built-in resource path: {path}", nameof(path));
    }

    private static Dictionary<string, BuiltInResourceEntry> Index => _index ??= ReadIndex();

    private static Dictionary<string, BuiltInResourceEntry> ReadIndex()
    {
        var result = new Dictionary<string, BuiltInResourceEntry>(StringComparer.Ordinal);
        var file = Path.Combine(_root, IndexFileName);
        if (!File.Exists(file)) return result;
        var entries = JsonSerializer.Deserialize<List<BuiltInResourceEntry>>(File.ReadAllText(file), new JsonSerializerOptions { PropertyNameCaseInsensitive = true }) ?? new();
        foreach (var entry in entries)
        {
            if (!IsSafePath(entry.Path) || !IsSafePath(entry.File))
                throw new InvalidDataException($"Built-in resource index names an unsafe path: {entry.Path} -> {entry.File}");
            result[entry.Path] = entry;
        }
        return result;
    }
}
