namespace Code.Replay.Bridge;

/// <summary>
/// Which browser origins may open the bridge. Requests without an Origin (native viewers), the opaque
/// origin "null" and pages served from this machine are allowed; any other site only when the allow-list
/// names it, so a web page cannot read a match through the player's browser.
/// </summary>
public sealed class ReplayBridgeOriginPolicy
{
    private readonly HashSet<string> _allowed;

    public ReplayBridgeOriginPolicy(IEnumerable<string>? allowedOrigins = null)
    {
        _allowed = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var origin in allowedOrigins ?? []) _allowed.Add(origin.Trim().TrimEnd('/'));
    }

    public bool IsAllowed(string? origin)
    {
        if (origin == null || origin == "null") return true;
        var trimmed = origin.Trim().TrimEnd('/');
        if (_allowed.Contains(trimmed)) return true;
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (uri.PathAndQuery != "/" || uri.UserInfo.Length != 0) return false;
        return uri.Host is "127.0.0.1" or "localhost" or "[::1]";
    }
}
