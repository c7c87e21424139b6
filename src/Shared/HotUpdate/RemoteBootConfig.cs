/*
 * Reads, checks and rewrites the boot configuration. Parse picks the URL of the selected channel,
 * falls back to baseUrl, cleans it and accepts it only if it is absolute https; otherwise the
 * result is Disabled. PackageUrl builds download addresses from BaseUrl, and WithChannel edits the
 * JSON text to switch channels.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Code.HotUpdate;

/// <summary>The boot configuration "remote.json": whether content comes from a content server, and from where.</summary>
public sealed class RemoteBootConfig
{
    public bool Enabled { get; init; }
    public ReleaseChannel Channel { get; init; }
    public string BaseUrl { get; init; } = "";

    public bool IsUsable => Enabled && !string.IsNullOrEmpty(BaseUrl);

    public static RemoteBootConfig Disabled => new() { Enabled = false, Channel = ReleaseChannel.Test, BaseUrl = "" };

    /// <summary>Never throws: any problem gives the disabled configuration.</summary>
    public static RemoteBootConfig Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return Disabled;
        try
        {
            if (ReleaseJson.Parse(json) is not JsonObject root) return Disabled;
            // Only the JSON value true enables the configuration; the string "true" does not.
            if (root["enabled"] is not JsonValue enabled || !enabled.TryGetValue<bool>(out var on) || !on) return Disabled;

            var channel = ParseChannel(ReleaseJson.Text(root["channel"]));
            // The channel's own URL wins over baseUrl. A channels value that is no object throws,
            // and the catch below turns that into Disabled.
            var url = root["channels"] switch
            {
                null => null,
                JsonObject channels => ReleaseJson.Text(channels[ChannelKey(channel)]),
                _ => throw new InvalidOperationException("channels 不是对象"),
            };
            if (string.IsNullOrWhiteSpace(url)) url = ReleaseJson.Text(root["baseUrl"]);

            var cleaned = CleanUrl(url);
            if (!IsValidUrl(cleaned)) return Disabled;
            return new RemoteBootConfig { Enabled = true, Channel = channel, BaseUrl = cleaned };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return Disabled;
        }
    }

    /// <summary>
    /// "release" is an alias of "prod" and both ignore case; null or unknown text falls to Test.
    /// </summary>
    public static ReleaseChannel ParseChannel(string? text) =>
        string.Equals(text, "prod", StringComparison.OrdinalIgnoreCase) || string.Equals(text, "release", StringComparison.OrdinalIgnoreCase)
            ? ReleaseChannel.Prod
            : ReleaseChannel.Test;

    public static string ChannelKey(ReleaseChannel channel) => channel == ReleaseChannel.Prod ? "prod" : "test";

    /// <summary>Content comes over https only.</summary>
    public static bool IsValidUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>
    /// Check IsUsable first: with an empty BaseUrl the result starts with a slash and has no host.
    /// </summary>
    public string PackageUrl(string? packageName, string? packageVersion)
    {
        if (string.IsNullOrWhiteSpace(packageName)) throw new ArgumentException("包名不能为空", nameof(packageName));
        if (string.IsNullOrEmpty(packageVersion)) throw new ArgumentException("包版本不能为空", nameof(packageVersion));
        return BaseUrl + "/" + packageName + "/" + packageVersion;
    }

    /// <summary>Rewrites a remote.json for a channel, keeping its other keys.</summary>
    public static string WithChannel(string? json, ReleaseChannel channel)
    {
        JsonObject root;
        try
        {
            root = string.IsNullOrWhiteSpace(json) ? new JsonObject() : ReleaseJson.Parse(json) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            root = new JsonObject();
        }
        var key = ChannelKey(channel);
        var url = root["channels"]?.AsObject()[key]?.GetValue<string>();
        root["channel"] = key;
        // With no URL for the channel baseUrl is cleared, which keeps the previous channel's
        // address from serving this one.
        root["baseUrl"] = string.IsNullOrWhiteSpace(url) ? "" : CleanUrl(url);
        return root.ToJsonString(ReleaseJson.Indented);
    }

    /// <summary>
    /// Trims spaces before slashes, so "x/ " becomes "x" and PackageUrl joins with a single slash.
    /// </summary>
    private static string CleanUrl(string? url) => (url ?? "").Trim().TrimEnd('/');
}
