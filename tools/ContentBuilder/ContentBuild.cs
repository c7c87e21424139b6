/*
 * Turns a source content folder into a "cdn" tree for the content server and an app tree of
 * shipped files. Run builds each package in memory and writes it to both trees, puts the same
 * release JSON beside each set, then fills the resource and streaming folders. The helpers share
 * no mutable state: they get the options or paths, walk their folders through SourceFiles and
 * report bad input by throwing. A failure midway therefore leaves output that is only partly
 * written.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Packages;

namespace QEX.ContentBuilder;

/// <summary>
/// Builds the content: "ClientPackage" and "ServerPackage" (with the hot-update assemblies as ".dll.bytes"
/// assets), "release.json", the built-in resource index and the shipped files (boot configurations and the
/// supplementary metadata list).
/// </summary>
public static class ContentBuild
{
    /// <summary>
    /// Sits in the content root and must exist, whereas tags.json is looked up in each package's
    /// own folder and may be absent.
    /// </summary>
    public const string BuildFileName = "build.json";
    public const string TagsFileName = "tags.json";

    /// <summary>The app assemblies the hot-update code is compiled against, shipped as supplementary metadata.</summary>
    public static readonly string[] MetadataAssemblies = { "QEX.Engine", "QEX.Shared", "QEX.Gameplay" };

    /// <summary>
    /// A row's Location is the asset's name inside the package, not a source file. BuildPackage
    /// takes the rows of its package, reads Assembly + ".dll" from the hot assembly folder and
    /// stores the bytes under Location.
    /// </summary>
    private static readonly (string Package, string Location, string Assembly)[] HotAssemblies =
    {
        (HotUpdatePackages.Client, "Assets/Bundles/HotCode/QEX.HotUpdate.Client.dll.bytes", "QEX.HotUpdate.Client"),
        (HotUpdatePackages.Server, "Assets/Gameplay/HotDll/QEX.HotUpdate.Gameplay.dll.bytes", "QEX.HotUpdate.Gameplay"),
    };

    public static ContentBuildResult Run(ContentBuildOptions options)
    {
        // Version, URL and build.json are all read and checked before anything is deleted, so a
        // wrong argument leaves the previous build in place.
        if (!BundleReleaseService.IsValidVersion(options.PackageVersion)) throw new ArgumentException("Invalid package version: " + options.PackageVersion);
        if (options.BaseUrl != null && !RemoteBootConfig.IsValidUrl(options.BaseUrl)) throw new ArgumentException("The content server must be an https URL: " + options.BaseUrl);
        var versions = ReadVersions(Path.Combine(options.ContentRoot, BuildFileName));

        var cdn = Path.Combine(options.OutputRoot, "cdn");
        var app = options.AppRoot ?? Path.Combine(options.OutputRoot, "app");
        var resources = Path.Combine(app, "Resources");
        var streaming = Path.Combine(app, "content");
        var shipped = Path.Combine(app, "packages");
        // Clearing first keeps files that have left the source out of the new build. The whole
        // "cdn" folder goes, including packages written there under other versions; anything else
        // in the app folder stays.
        foreach (var folder in new[] { cdn, resources, streaming, shipped }) if (Directory.Exists(folder)) Directory.Delete(folder, true);

        foreach (var package in new[] { HotUpdatePackages.Client, HotUpdatePackages.Server })
        {
            // One writer serves both copies, so the server and the app get the same package. Only
            // the "cdn" path has a version folder; the shipped copy sits directly under the
            // package name.
            var writer = BuildPackage(options, package);
            writer.WriteTo(Path.Combine(cdn, package, options.PackageVersion));
            writer.WriteTo(Path.Combine(shipped, package));
        }

        // The package version is passed twice because both packages are published under the same
        // one.
        var release = HotUpdateRelease.Create(versions.Protocol, versions.Gameplay, versions.ClientContent, options.PackageVersion, options.PackageVersion, options.PublishedAt);
        var releasePath = Path.Combine(cdn, HotUpdateRelease.FileName);
        File.WriteAllText(releasePath, release.ToJson());
        File.WriteAllText(Path.Combine(shipped, HotUpdateRelease.FileName), release.ToJson());

        BuildResources(Path.Combine(options.ContentRoot, "Resources"), resources);
        BuildStreamingAssets(options, streaming);

        return new ContentBuildResult
        {
            ContentServerFolder = cdn,
            ResourcesFolder = resources,
            StreamingAssetsFolder = streaming,
            ShippedPackagesFolder = shipped,
            ReleaseJson = releasePath,
        };
    }

    /// <summary>
    /// The package name doubles as the source folder's name. If that folder is missing, SourceFiles
    /// yields nothing and the package holds just its hot-update assembly.
    /// </summary>
    private static PackageWriter BuildPackage(ContentBuildOptions options, string package)
    {
        var source = Path.Combine(options.ContentRoot, package);
        var tags = ReadTags(Path.Combine(source, TagsFileName));
        var writer = new PackageWriter(package, options.PackageVersion);
        foreach (var (location, file) in SourceFiles(source))
        {
            // The tag list steers the build and is not content. Only the one at the package root
            // is left out; a "Sub/tags.json" would be packed like other files.
            if (location == TagsFileName) continue;
            var bytes = File.ReadAllBytes(file);
            CheckContent(location, bytes);
            // Tag keys are case-sensitive text prefixes of the location, and an asset gets the
            // tags of all matching keys without repeats. With "Assets/" giving "base" and
            // "Assets/Maps/" giving "base" and "map", "Assets/Maps/a.json" gets "base" and "map".
            // A key without a closing slash, such as "Assets/Map", matches that file too.
            var assetTags = tags.Where(t => location.StartsWith(t.Key, StringComparison.Ordinal)).SelectMany(t => t.Value).Distinct().ToArray();
            writer.Add(location, bytes, assetTags);
        }
        foreach (var hot in HotAssemblies.Where(h => h.Package == package))
        {
            var dll = Path.Combine(options.HotAssemblyFolder, hot.Assembly + ".dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("Hot-update assembly not built: " + dll);
            // Added outside the loop above, so tags.json has no effect on these assets even when a
            // prefix fits their location.
            writer.Add(hot.Location, File.ReadAllBytes(dll));
        }
        return writer;
    }

    /// <summary>
    /// Copies each checked file and records its size and hash from the very bytes written, so the
    /// index agrees with the files beside it.
    /// </summary>
    private static void BuildResources(string source, string target)
    {
        var entries = new List<BuiltInResourceEntry>();
        foreach (var (relative, file) in SourceFiles(source))
        {
            var bytes = File.ReadAllBytes(file);
            CheckContent(relative, bytes);
            var destination = Path.Combine(target, relative.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.WriteAllBytes(destination, bytes);
            // Only the last extension is cut: "UI/icon.png" gets the Path "UI/icon" and keeps
            // "UI/icon.png" as File. A name without an extension has length 0 here and stays
            // whole.
            var extension = Path.GetExtension(relative);
            entries.Add(new BuiltInResourceEntry
            {
                Path = relative[..^extension.Length],
                File = relative,
                Size = bytes.LongLength,
                Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)),
            });
        }
        // With no source files the loop creates no folder, so it is made here and the index is
        // written as an empty list.
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, BuiltInResources.IndexFileName), JsonSerializer.Serialize(entries, new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase }));
    }

    private static void BuildStreamingAssets(ContentBuildOptions options, string target)
    {
        foreach (var (relative, file) in SourceFiles(Path.Combine(options.ContentRoot, "StreamingAssets")))
        {
            var destination = Path.Combine(target, relative.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
        }
        // Must come after the copy loop, because it overwrites any remote.json copied from the
        // source at these two paths. Without a base URL the copied files stay as they are.
        if (options.BaseUrl != null)
        {
            var remote = new JsonObject
            {
                ["enabled"] = true,
                ["channel"] = "prod",
                ["channels"] = new JsonObject { ["prod"] = options.BaseUrl },
                ["baseUrl"] = options.BaseUrl,
            }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            foreach (var path in new[] { "hotupdate/remote.json", "server/remote.json" })
            {
                var destination = Path.Combine(target, path);
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                File.WriteAllText(destination, remote);
            }
        }

        var aot = Path.Combine(target, AotMetadataManifest.FolderName, AotMetadataManifest.PlatformFolder());
        Directory.CreateDirectory(aot);
        var listed = new List<string>();
        foreach (var assembly in MetadataAssemblies)
        {
            var dll = Path.Combine(options.MetadataFolder, assembly + ".dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("App assembly for metadata not found: " + dll);
            var name = assembly + ".dll.bytes";
            File.Copy(dll, Path.Combine(aot, name), overwrite: true);
            listed.Add(name);
        }
        // Written last, so the manifest names just the files already copied; a missing assembly
        // throws before this point.
        File.WriteAllText(Path.Combine(aot, AotMetadataManifest.FileName), AotMetadataManifest.ToJson(listed));
    }

    /// <summary>The files under a folder as (relative path with "/", full path), in ordinal order.</summary>
    private static IEnumerable<(string Relative, string Full)> SourceFiles(string folder)
    {
        if (!Directory.Exists(folder)) return Array.Empty<(string, string)>();
        // Sorting the normalised paths by ordinal value makes the order independent of the file
        // system, the platform's separator and the culture. ToList finishes the walk before the
        // caller starts writing.
        return Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(folder, f).Replace('\\', '/'), f))
            .OrderBy(f => f.Item1, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Templates and records must read back, so broken content fails the build rather than the game.</summary>
    private static void CheckContent(string location, byte[] bytes)
    {
        // The extension test is case-sensitive, and files of other types pass unread. For ".asset"
        // and ".json" only the JSON syntax is checked, not the fields.
        var extension = Path.GetExtension(location);
        try
        {
            if (extension == ".prefab") ContentTemplate.Parse(System.Text.Encoding.UTF8.GetString(bytes), location);
            else if (extension is ".asset" or ".json") JsonDocument.Parse(bytes).Dispose();
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            // Rewraps the parser's error to add the location, which the JSON error does not know.
            throw new InvalidDataException($"Content {location} is invalid: {e.Message}", e);
        }
    }

    /// <summary>
    /// A missing file and a file holding just the JSON literal null both mean no tags.
    /// </summary>
    private static Dictionary<string, string[]> ReadTags(string path) =>
        File.Exists(path) ? JsonSerializer.Deserialize<Dictionary<string, string[]>>(File.ReadAllText(path)) ?? new() : new();

    private static (ProtocolVersion Protocol, ContentVersion Gameplay, ContentVersion ClientContent) ReadVersions(string path)
    {
        // JsonNode.Parse returns null for the literal null, which is the case that throws here.
        // The three versions must be JSON strings, since GetValue<string> throws on a number.
        var node = JsonNode.Parse(File.ReadAllText(path)) ?? throw new InvalidDataException(path + " is empty");
        return (
            ProtocolVersion.Parse(node["protocolVersion"]?.GetValue<string>()),
            ContentVersion.Parse(node["gameplayVersion"]?.GetValue<string>()),
            ContentVersion.Parse(node["clientContentVersion"]?.GetValue<string>()));
    }
}
