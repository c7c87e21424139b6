using System.Text.Json;
using System.Text.Json.Serialization;

namespace QEX.Engine.Packages;

/// <summary>
/// The manifest of one package version: every file with its size and SHA-256, every asset with its
/// location, file and tags. Stored as "manifest.json" beside the package's files.
/// </summary>
public sealed class PackageManifest
{
    public const string FileName = "manifest.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
    };

    private Dictionary<string, PackageAssetEntry>? _byLocation;
    private Dictionary<string, PackageFileEntry>? _byFile;

    public string Package { get; set; } = "";
    public string Version { get; set; } = "";
    public List<PackageFileEntry> Files { get; set; } = new();
    public List<PackageAssetEntry> Assets { get; set; } = new();

    [JsonIgnore]
    public IReadOnlyDictionary<string, PackageAssetEntry> AssetsByLocation => _byLocation ??= Assets.ToDictionary(a => a.Location, StringComparer.Ordinal);

    [JsonIgnore]
    public IReadOnlyDictionary<string, PackageFileEntry> FilesByName => _byFile ??= Files.ToDictionary(f => f.Name, StringComparer.Ordinal);

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads and checks a manifest: safe file names, well-formed hashes, every asset in a listed file.</summary>
    public static PackageManifest Parse(string json)
    {
        PackageManifest manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<PackageManifest>(json, Options) ?? throw new InvalidDataException("Package manifest is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("Package manifest is not valid JSON: " + e.Message, e);
        }
        Require(manifest.Package, "package");
        Require(manifest.Version, "version");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in Require(manifest.Files, "files"))
        {
            Require(file, "files", "holds a null entry");
            if (!IsSafeFileName(Require(file.Name, "name"))) throw new InvalidDataException("Package manifest names an unsafe file: " + file.Name);
            if (file.Size < 0 || Require(file.Sha256, "sha256").Length != 64 || !file.Sha256.All(Uri.IsHexDigit))
                throw new InvalidDataException("Package manifest has an invalid size or SHA-256 for " + file.Name);
            if (!names.Add(file.Name)) throw new InvalidDataException("Package manifest lists a file twice: " + file.Name);
        }
        var locations = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in Require(manifest.Assets, "assets"))
        {
            Require(asset, "assets", "holds a null entry");
            if (Require(asset.Location, "location").Length == 0 || !names.Contains(Require(asset.File, "file")))
                throw new InvalidDataException("Package manifest has an asset without a listed file: " + asset.Location);
            if (!locations.Add(asset.Location)) throw new InvalidDataException("Package manifest lists an asset twice: " + asset.Location);
            foreach (var tag in Require(asset.Tags, "tags")) Require(tag, "tags", "holds a null entry");
        }
        return manifest;
    }

    /// <summary>JSON nulls pass the reader as nulls in non-null members; they are refused here, by field.</summary>
    private static T Require<T>(T? value, string field, string problem = "is null") where T : class =>
        value ?? throw new InvalidDataException("Package manifest: \"" + field + "\" " + problem);

    /// <summary>A plain file name: no folder, no "..", nothing rooted, no NUL or other control character.</summary>
    public static bool IsSafeFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Any(char.IsControl)
        && name != "." && !name.Contains("..", StringComparison.Ordinal);
}
