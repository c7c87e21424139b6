using System.Net;

namespace Code.WebSocket;

/// <summary>Checks of the configured backend address.</summary>
public static class BackendUriPolicy
{
    /// <summary>A plain ws:// address to a host other than this machine: logins and join tokens travel readable.</summary>
    public static bool SendsCredentialsInClear(string? uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed)) return false;
        if (!string.Equals(parsed.Scheme, "ws", StringComparison.OrdinalIgnoreCase)) return false;
        if (parsed.IsLoopback) return false;
        return !(IPAddress.TryParse(parsed.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
    }
}
