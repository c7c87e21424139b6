/*
 * Runs a client's UDP connection on a LiteNetLib manager. Connect opens the socket and begins the
 * handshake; after that Update must be called regularly, because its PollEvents call is what
 * raises the library's events. The listener callbacks keep _peer in step with the connection, and
 * Send and IsConnected go by it.
 */
using LiteNetLib;

namespace QEX.Net;

/// <summary>The UDP client end: one connection to the configured address and port.</summary>
internal sealed class LiteNetClientTransport : IClientTransport
{
    private readonly LiteNetTransport _settings;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private NetPeer? _peer;
    private IClientTransportHandler? _handler;

    public LiteNetClientTransport(LiteNetTransport settings)
    {
        _settings = settings;
        // The library counts its time-out in milliseconds, so 15 seconds becomes 15000.
        _manager = new NetManager(_listener)
        {
            DisconnectTimeout = (int)(settings.ClientTimeoutSeconds * 1000f),
            AutoRecycle = true,
            IPv6Enabled = false,
        };
        _listener.PeerConnectedEvent += peer =>
        {
            _peer = peer;
            _handler?.OnConnected();
        };
        _listener.PeerDisconnectedEvent += (_, _) =>
        {
            _peer = null;
            _handler?.OnDisconnected();
        };
        // AutoRecycle takes the reader back after this callback, so the handler must copy any
        // bytes it wants to keep.
        _listener.NetworkReceiveEvent += (_, reader, _, method) => _handler?.OnData(reader.GetRemainingBytesMemory(), method == DeliveryMethod.ReliableOrdered);
    }

    public bool IsConnected => _peer != null;

    public void Connect()
    {
        var started = _settings.ManualTime ? _manager.StartInManualMode(0) : _manager.Start();
        if (!started) throw new InvalidOperationException("Cannot open a UDP socket for the client.");
        // This only begins connecting: IsConnected stays false until a later Update raises
        // PeerConnectedEvent.
        if (_manager.Connect(_settings.ClientAddress, _settings.Port, LiteNetTransport.ConnectionKey) is { } peer) _settings.TimeResends(peer);
    }

    public void Disconnect()
    {
        if (!_manager.IsRunning) return;
        Flush();
        _peer = null;
        // Once stopped, Update returns early, so the handler gets no OnDisconnected for a
        // disconnect requested here.
        _manager.Stop(true);
    }

    /// <summary>
    /// Without a connected peer the packet is dropped silently.
    /// </summary>
    public void Send(ReadOnlySpan<byte> packet, bool reliable) =>
        _peer?.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);

    public void Update(float deltaSeconds, IClientTransportHandler handler)
    {
        _handler = handler;
        if (!_manager.IsRunning) return;
        if (_settings.ManualTime) _manager.ManualUpdate(deltaSeconds * 1000f);
        _manager.PollEvents();
    }

    public void Flush()
    {
        if (!_manager.IsRunning) return;
        if (_settings.ManualTime) _manager.ManualUpdate(0f);
        else _manager.TriggerUpdate();
    }

    public void Dispose()
    {
        if (_manager.IsRunning) _manager.Stop(false);
    }
}
