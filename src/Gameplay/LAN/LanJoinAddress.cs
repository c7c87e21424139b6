using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace LAN;

/// <summary>
/// A LAN game's address typed by the player, "ip:port": an IPv4 address and a port from 1 to 65535. Anything
/// else is refused with the reason to show, so nothing starts on a mistyped address.
/// </summary>
public static class LanJoinAddress
{
    public const string FormatMessage = "地址格式应为 IP:端口，例如 192.168.1.20:5555";
    public const string PortMessage = "端口应为 1 到 65535 之间的数字";

    public static bool TryParse(string? text, out string address, out ushort port, out string? error)
    {
        address = "";
        port = 0;
        var trimmed = (text ?? "").Trim();
        var colon = trimmed.LastIndexOf(':');
        if (colon <= 0 || !IPAddress.TryParse(trimmed[..colon], out var ip) || ip.AddressFamily != AddressFamily.InterNetwork
            || trimmed[..colon].Count(c => c == '.') != 3)
        {
            error = FormatMessage;
            return false;
        }
        if (!ushort.TryParse(trimmed[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port == 0)
        {
            port = 0;
            error = PortMessage;
            return false;
        }
        address = ip.ToString();
        error = null;
        return true;
    }
}
