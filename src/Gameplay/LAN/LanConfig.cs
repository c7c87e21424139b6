using System.Globalization;
using System.Net;
using Code.CommonUtil;

namespace LAN;

/// <summary>
/// The constants of LAN play, and the three settings that may replace the broadcast address and the two
/// ports (environment variables; a value that does not read falls back to the default with a warning).
/// </summary>
public static class LanConfig
{
    public const ushort DefaultPort = 5555;
    public const ushort DiscoveryPort = 5556;
    public const float BroadcastInterval = 1.5f;
    public const float ServerInfoTimeout = 5f;
    public const int DefaultMaxPlayers = 10;

    public const string BroadcastVariable = "QEX_LAN_BROADCAST";
    public const string DiscoveryPortVariable = "QEX_LAN_DISCOVERY_PORT";
    public const string GamePortVariable = "QEX_LAN_GAME_PORT";
    public const string DefaultBroadcastAddress = "255.255.255.255";

    /// <summary>Where announcements are sent.</summary>
    public static IPAddress BroadcastAddress
    {
        get
        {
            var text = Environment.GetEnvironmentVariable(BroadcastVariable);
            if (string.IsNullOrWhiteSpace(text)) return IPAddress.Broadcast;
            if (IPAddress.TryParse(text.Trim(), out var address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) return address;
            SDebug.LogWarning("[LanConfig] " + BroadcastVariable + " 不是 IPv4 地址，使用 " + DefaultBroadcastAddress + ": " + text);
            return IPAddress.Broadcast;
        }
    }

    /// <summary>The port announcements go to and scanners listen on.</summary>
    public static ushort DiscoveryPortSetting => ReadPort(DiscoveryPortVariable, DiscoveryPort);

    /// <summary>The port LAN games are hosted on.</summary>
    public static ushort GamePortSetting => ReadPort(GamePortVariable, DefaultPort);

    private static ushort ReadPort(string variable, ushort fallback)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (ushort.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port != 0) return port;
        SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[LanConfig] {0} 不是 1 到 65535 的端口，使用 {1}: {2}", variable, fallback, text));
        return fallback;
    }
}
