using System.Globalization;

namespace LAN;

/// <summary>One announced LAN game, as the discovery datagram carries it.</summary>
public sealed class LanServerInfo
{
    public string? serverName;
    public string? hostIp;
    public int port;
    public int currentPlayers;
    public int maxPlayers;
    public string? gameMode;
    public string? mapName;
    public bool isGameStarted;

    /// <summary>Seconds since midnight UTC of the clock that stamped it.</summary>
    public double lastUpdateTime;

    public string ServerId => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", hostIp, port);

    public LanServerInfo Clone() => (LanServerInfo)MemberwiseClone();
}
