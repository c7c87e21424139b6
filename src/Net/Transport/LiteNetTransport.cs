using LiteNetLib;

namespace QEX.Net;

/// <summary>
/// Settings of the UDP transport (LiteNetLib): bind address, client address, port and time-outs. The
/// network manager builds its server and client ends from them when a side starts.
/// </summary>
public sealed class LiteNetTransport
{
    public const string ConnectionKey = "QEX";

    /// <summary>IPv4 address the server binds; "0.0.0.0" for every interface.</summary>
    public string ServerBindAddress { get; set; } = "0.0.0.0";

    public string ClientAddress { get; set; } = "127.0.0.1";

    /// <summary>Port the server binds and the client connects to; 0 lets the server pick a free one.</summary>
    public ushort Port { get; set; } = 7770;

    public float ServerTimeoutSeconds { get; set; } = 15f;
    public float ClientTimeoutSeconds { get; set; } = 15f;

    /// <summary>
    /// Drives the library from the world's frame delta instead of its own thread and clock, so a stepped
    /// loop sees retransmits and time-outs in its own time.
    /// </summary>
    public bool ManualTime { get; set; }

    /// <summary>
    /// The library times resends by the wall clock and the round trip it measures there, which a stepped
    /// loop does not follow: a lost reliable packet would wait a number of steps that depends on how fast
    /// the machine steps. With manual time every update resends what is still unacknowledged instead.
    /// </summary>
    internal void TimeResends(LiteNetPeer peer)
    {
        if (!ManualTime) return;
        peer.ResendFixedDelay = 0f;
        peer.ResendRttMultiplier = 0f;
    }

    /// <summary>The port the running server actually listens on.</summary>
    public int LocalServerPort { get; internal set; }

    internal LiteNetServerTransport CreateServer(int maxMessageBytes) => new(this, maxMessageBytes);
    internal LiteNetClientTransport CreateClient() => new(this);
}
