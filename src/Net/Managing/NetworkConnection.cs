using System.Net;

namespace QEX.Net;

/// <summary>
/// One client's connection. On the server it is the real link (authentication, custom data, outgoing
/// queue); on a client it stands for the local connection or names an object's owner.
/// </summary>
public sealed class NetworkConnection : IPacketSink
{
    private const float RoundTripSmoothing = 1f / 8f;

    private readonly ServerManager? _server;
    private readonly ClientManager? _client;

    internal NetworkConnection(ServerManager server, IServerTransport transport, int peerId, int clientId, bool isLocalClient, double connectedAt)
    {
        _server = server;
        Transport = transport;
        PeerId = peerId;
        ClientId = clientId;
        IsLocalClient = isLocalClient;
        ConnectedAt = connectedAt;
        RemoteAddress = transport.RemoteAddress(peerId);
        IsActive = true;
    }

    internal NetworkConnection(ClientManager client, int clientId)
    {
        _client = client;
        ClientId = clientId;
    }

    /// <summary>The id the server gave this client; -1 on a client that has not been told yet.</summary>
    public int ClientId { get; internal set; }

    /// <summary>The connection is open (server side), or is this client's own open connection.</summary>
    public bool IsActive { get; internal set; }

    public bool IsAuthenticated { get; internal set; }

    /// <summary>The host's own client, in the same process as the server.</summary>
    public bool IsLocalClient { get; }

    /// <summary>On the server: the address the client connected from; null for a client in this process.</summary>
    public IPAddress? RemoteAddress { get; }

    /// <summary>Anything the game attaches to the connection (a player record, for instance).</summary>
    public object? CustomData { get; set; }

    internal IServerTransport? Transport { get; }
    internal int PeerId { get; }
    internal PacketQueue Outgoing { get; } = new();

    /// <summary>Server side: the tick state sent to this client and what it acknowledged.</summary>
    internal StateSender State => _state ??= new StateSender();

    private StateSender? _state;
    internal bool Disconnecting { get; set; }

    /// <summary>On the server: the world's unscaled time when the client connected.</summary>
    internal double ConnectedAt { get; }

    internal BadMessagePolicy BadMessages { get; } = new();

    /// <summary>
    /// Server side: the client's round trip in ticks, averaged over its recent packets. Every packet a client
    /// sends carries the last server tick it had received; the ticks until it arrives are one sample.
    /// </summary>
    public float RoundTripTicks { get; private set; }

    private bool _roundTripMeasured;

    internal void OnTickEcho(uint echoedTick, uint serverTick)
    {
        // 0: the client has heard nothing from the server yet.
        if (echoedTick == 0) return;
        var sample = echoedTick <= serverTick ? serverTick - echoedTick : 0u;
        RoundTripTicks = _roundTripMeasured ? RoundTripTicks + (sample - RoundTripTicks) * RoundTripSmoothing : sample;
        _roundTripMeasured = true;
    }

    void IPacketSink.Send(ReadOnlySpan<byte> packet, bool reliable) => Transport!.Send(PeerId, packet, reliable);

    /// <summary>Bytes of every packet queued for this client so far.</summary>
    public long BytesSent => Outgoing.BytesSent;

    /// <summary>
    /// Ends the connection. Unless immediate, messages already queued for it (a rejection reason, say)
    /// are delivered first.
    /// </summary>
    public void Disconnect(bool immediate)
    {
        if (_server != null) _server.Disconnect(this, immediate);
        else if (_client?.Connection == this) _client.StopConnection();
    }

    /// <summary>On the server: counts a malformed or forged message of this client and writes the line, within limits.</summary>
    internal void ReportBadMessage(string line) => _server?.ReportBadMessage(this, line);

    public override string ToString() => $"Connection {ClientId}";
}
