using System.Net;
using Code.ApiEntity;

namespace Manager;

/// <summary>The match server's address of an assignment: an IP address or host name and a port from 1 to 65535.</summary>
public static class MatchAddress
{
    public static bool TryRead(GameMatchInfo assignment, out string ip, out ushort port)
    {
        ip = assignment.serverIp?.Trim() ?? "";
        port = assignment.serverPort is > 0 and <= ushort.MaxValue ? (ushort)assignment.serverPort : (ushort)0;
        return port != 0 && ip.Length > 0 && (IPAddress.TryParse(ip, out _) || Uri.CheckHostName(ip) == UriHostNameType.Dns);
    }
}
