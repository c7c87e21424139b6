/*
 * Reads, builds and writes the release manifest. Parse and TryParse take JSON text, Create and
 * CreateServer take versions from the caller, and both ways end in the private constructor once
 * the protocol, the gameplay version and the package versions have been checked. A release thus
 * holds a Gameplay-kind version whose protocol equals its own. Bad JSON input surfaces as
 * FormatException, bad arguments to the factories as ArgumentException. Packages keep their
 * insertion order, and lookups by name are case-sensitive.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Code.HotUpdate;

/// <summary>The release manifest "release.json": protocol, gameplay version and the version of each package.</summary>
public sealed class HotUpdateRelease
{
    public const string FileName = "release.json";

    private readonly OrderedDictionary<string, PackageReleaseInfo> _packages;

    private HotUpdateRelease(ProtocolVersion protocol, ContentVersion gameplay, OrderedDictionary<string, PackageReleaseInfo> packages, string? publishedAt)
    {
        Protocol = protocol;
        Gameplay = gameplay;
        _packages = packages;
        PublishedAt = publishedAt ?? "";
    }

    public ProtocolVersion Protocol { get; }
    public ContentVersion Gameplay { get; }
    public string PublishedAt { get; }
    public IReadOnlyDictionary<string, PackageReleaseInfo> Packages => _packages;

    public static HotUpdateRelease Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new FormatException("release.json 为空");
        JsonNode? root;
        try
        {
            root = ReleaseJson.Parse(json);
        }
        catch (JsonException e)
        {
            // Wrapped so that callers meet one exception type; TryParse catches only
            // FormatException and would let a JsonException through.
            throw new FormatException("release.json JSON 无效: " + e.Message, e);
        }
        // The JSON literal null parses without error to a null node.
        if (root == null) throw new FormatException("release.json 为空");

        var protocolText = ReleaseJson.Text(ReleaseJson.Member(root, "protocolVersion"));
        // The parser is lenient: "ver1.7.1-c6" is accepted and stored as 1.7.1. A root that is no
        // object also ends here, because Member then gives null.
        if (!ProtocolVersion.TryParse(protocolText, out var protocol))
            throw new FormatException("protocolVersion 无效: " + (protocolText ?? "null"));

        var gameplayText = ReleaseJson.Text(ReleaseJson.Member(root, "gameplayVersion"));
        if (!ContentVersion.TryParse(gameplayText, out var gameplay) || gameplay.Kind != ContentVersionKind.Gameplay)
            throw new FormatException("gameplayVersion 无效: " + (gameplayText ?? "null"));
        // Keeps both fields on one protocol: 1.7.1 with a gameplay version for 1.7.2 is refused.
        if (gameplay.Protocol != protocol)
            throw new FormatException($"gameplayVersion 协议 {gameplay.Protocol} 与 protocolVersion {protocol} 不一致");

        var packages = new OrderedDictionary<string, PackageReleaseInfo>(StringComparer.Ordinal);
        // A missing or null packages member gives a release with no packages; any other value that
        // is no object is refused. Neither package is required here, so ask HasPackage before
        // relying on one.
        switch (ReleaseJson.Member(root, "packages"))
        {
            case null:
                break;
            case JsonObject entries:
                foreach (var (name, entry) in entries)
                {
                    if (string.IsNullOrWhiteSpace(name) || entry == null) throw new FormatException("packages 含空项");
                    var version = ReleaseJson.Text(ReleaseJson.Member(entry, "version")) ?? "";
                    if (!BundleReleaseService.IsValidVersion(version)) throw new FormatException(name + " 的 version 无效: " + version);
                    // Only trimmed, not parsed; a missing content version is stored as an empty
                    // string.
                    var contentVersion = (ReleaseJson.Text(ReleaseJson.Member(entry, "contentVersion")) ?? "").Trim();
                    packages[name] = new PackageReleaseInfo(version, contentVersion);
                }
                break;
            case var other:
                throw new FormatException("packages 无效: " + other.ToJsonString());
        }

        return new HotUpdateRelease(protocol, gameplay, packages, ReleaseJson.Text(ReleaseJson.Member(root, "publishedAt")));
    }

    public static bool TryParse(string? json, out HotUpdateRelease? release, out string error)
    {
        try
        {
            release = Parse(json);
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            release = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Writes the parsed protocol rather than the source text, so "ver1.7.1-c6" comes back as
    /// "1.7.1"; keys that Parse does not read are dropped.
    /// </summary>
    public string ToJson()
    {
        var packages = new JsonObject();
        foreach (var (name, info) in _packages)
            packages[name] = new JsonObject { ["version"] = info.Version, ["contentVersion"] = info.ContentVersion };
        var root = new JsonObject
        {
            ["protocolVersion"] = Protocol.ToString(),
            ["gameplayVersion"] = Gameplay.ToString(),
            ["packages"] = packages,
            ["publishedAt"] = PublishedAt,
        };
        return root.ToJsonString(ReleaseJson.Indented);
    }

    /// <summary>
    /// clientVersion is the version of the client package; its content version comes from
    /// ClientVersionConstant.Current, which must be of Content kind and, by the overload below,
    /// share the protocol.
    /// </summary>
    public static HotUpdateRelease Create(ProtocolVersion protocol, ContentVersion gameplay, string clientVersion, string serverVersion, string? publishedAt)
    {
        if (!ContentVersion.TryParse(ClientVersionConstant.Current, out var clientContent) || clientContent.Kind != ContentVersionKind.Content)
            throw new ArgumentException("clientVersion 必须是 cN: " + ClientVersionConstant.Current);
        return Create(protocol, gameplay, clientContent, clientVersion, serverVersion, publishedAt);
    }

    /// <summary>
    /// Each package pairs its own version with a content version: clientContent for the client
    /// package, the gameplay version for the server package.
    /// </summary>
    public static HotUpdateRelease Create(ProtocolVersion protocol, ContentVersion gameplay, ContentVersion clientContent, string clientVersion, string serverVersion, string? publishedAt)
    {
        CheckGameplay(protocol, gameplay);
        if (clientContent.Kind != ContentVersionKind.Content) throw new ArgumentException($"clientVersion 必须是 cN: {clientContent}");
        if (clientContent.Protocol != protocol) throw new ArgumentException($"clientVersion 协议 {clientContent.Protocol} 与 {protocol} 不一致");
        var packages = new OrderedDictionary<string, PackageReleaseInfo>(StringComparer.Ordinal)
        {
            [HotUpdatePackages.Client] = new(RequireVersion(clientVersion, HotUpdatePackages.Client), clientContent.ToString()),
            [HotUpdatePackages.Server] = new(RequireVersion(serverVersion, HotUpdatePackages.Server), gameplay.ToString()),
        };
        return new HotUpdateRelease(protocol, gameplay, packages, publishedAt);
    }

    /// <summary>
    /// Makes a release without a client package, so for that name GetVersion gives an empty string
    /// and HasPackage gives false.
    /// </summary>
    public static HotUpdateRelease CreateServer(ProtocolVersion protocol, ContentVersion gameplay, string serverVersion, string? publishedAt)
    {
        CheckGameplay(protocol, gameplay);
        var packages = new OrderedDictionary<string, PackageReleaseInfo>(StringComparer.Ordinal)
        {
            [HotUpdatePackages.Server] = new(RequireVersion(serverVersion, HotUpdatePackages.Server), gameplay.ToString()),
        };
        return new HotUpdateRelease(protocol, gameplay, packages, publishedAt);
    }

    public static string RequireVersion(string? version, string packageName) =>
        BundleReleaseService.IsValidVersion(version) ? version! : throw new ArgumentException(packageName + " 版本无效: " + version, nameof(version));

    public bool HasPackage(string? packageName) => !string.IsNullOrEmpty(packageName) && _packages.ContainsKey(packageName);

    /// <summary>
    /// An unknown, null or empty name gives an empty string, not an exception.
    /// </summary>
    public string GetVersion(string? packageName) => Find(packageName)?.Version ?? "";

    public string GetContentVersion(string? packageName) => Find(packageName)?.ContentVersion ?? "";

    /// <summary>
    /// Exact equality: 1.7.1 does not accept 1.7.2.
    /// </summary>
    public bool IsProtocolCompatible(ProtocolVersion local) => Protocol == local;

    /// <summary>
    /// The empty check comes first because a dictionary lookup throws on a null key.
    /// </summary>
    private PackageReleaseInfo? Find(string? packageName) =>
        !string.IsNullOrEmpty(packageName) && _packages.TryGetValue(packageName, out var info) ? info : null;

    /// <summary>
    /// Holds the factories to the two gameplay rules that Parse enforces, but throws
    /// ArgumentException.
    /// </summary>
    private static void CheckGameplay(ProtocolVersion protocol, ContentVersion gameplay)
    {
        if (gameplay.Protocol != protocol) throw new ArgumentException($"gameplayVersion 协议 {gameplay.Protocol} 与 {protocol} 不一致");
        if (gameplay.Kind != ContentVersionKind.Gameplay) throw new ArgumentException($"gameplayVersion 必须是 gN: {gameplay}");
    }
}
