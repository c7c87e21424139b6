using System.Net;
using LiteNetLib;
using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// The UDP server end. Reliable packets are tracked until acknowledged so a graceful disconnect can wait for
/// them. Messages in either direction are reassembled up to the size given, no larger: a peer that begins a
/// larger one is reported, and a larger one to send ends the peer's connection.
/// </summary>
internal sealed class LiteNetServerTransport : IServerTransport
{
    private static readonly TimeSpan DisconnectFlushLimit = TimeSpan.FromSeconds(3);

    /// <summary>How long a banned address may not connect; its other datagrams are dropped anyway.</summary>
    public static readonly TimeSpan BanDuration = TimeSpan.FromSeconds(10);

    // The library reports delivery only for packets that carry user data.
    private static readonly object DeliveryToken = new();

    private readonly LiteNetTransport _settings;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Dictionary<int, int> _undelivered = new();
    private readonly Dictionary<int, DateTime> _pendingDisconnects = new();
    private readonly List<int> _readyToDisconnect = new();
    private readonly UdpInboundGuard _guard;
    private IServerTransportHandler? _handler;

    public LiteNetServerTransport(LiteNetTransport settings, int maxMessageBytes)
    {
        _settings = settings;
        var maxFragments = UdpInboundGuard.FragmentsFor(maxMessageBytes);
        _guard = new UdpInboundGuard(maxFragments);
        _manager = new NetManager(_listener, _guard)
        {
            DisconnectTimeout = (int)(settings.ServerTimeoutSeconds * 1000f),
            AutoRecycle = true,
            IPv6Enabled = false,
            MaxFragmentsCount = maxFragments,
            EnableStatistics = true,
        };
        _listener.ConnectionRequestEvent += request =>
        {
            if (request.AcceptIfKey(LiteNetTransport.ConnectionKey) is not { } peer) return;
            _settings.TimeResends(peer);
            _guard.Admit(peer);
        };
        _listener.PeerConnectedEvent += peer =>
        {
            _peers[peer.Id] = peer;
            _undelivered[peer.Id] = 0;
            _handler?.OnPeerConnected(this, peer.Id);
        };
        _listener.PeerDisconnectedEvent += (peer, _) =>
        {
            _guard.Forget(peer);
            if (!_peers.Remove(peer.Id)) return;
            _undelivered.Remove(peer.Id);
            _pendingDisconnects.Remove(peer.Id);
            _handler?.OnPeerDisconnected(this, peer.Id);
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            if (_peers.ContainsKey(peer.Id)) _handler?.OnPeerData(this, peer.Id, reader.GetRemainingBytesMemory());
        };
        _listener.DeliveryEvent += (peer, _) =>
        {
            if (_undelivered.TryGetValue(peer.Id, out var n)) _undelivered[peer.Id] = Math.Max(0, n - 1);
        };
    }

    public bool IsRunning => _manager.IsRunning;

    /// <summary>Bytes the library has put on the wire, its own headers, acknowledgements and pings included.</summary>
    public long BytesSent => _manager.Statistics.BytesSent;

    public void Start()
    {
        var address = IPAddress.Parse(_settings.ServerBindAddress);
        var started = _settings.ManualTime
            ? _manager.StartInManualMode(address, IPAddress.IPv6Any, _settings.Port)
            : _manager.Start(address, IPAddress.IPv6Any, _settings.Port);
        if (!started) throw new InvalidOperationException($"Cannot bind {_settings.ServerBindAddress}:{_settings.Port}.");
        _settings.LocalServerPort = _manager.LocalPort;
    }

    public void Stop()
    {
        if (!_manager.IsRunning) return;
        _manager.Stop(true);
        _peers.Clear();
        _undelivered.Clear();
        _pendingDisconnects.Clear();
    }

    public void Send(int peerId, ReadOnlySpan<byte> packet, bool reliable)
    {
        if (!_peers.TryGetValue(peerId, out var peer)) return;
        if (reliable)
        {
            try
            {
                peer.SendWithDeliveryEvent(packet, 0, DeliveryMethod.ReliableOrdered, DeliveryToken);
            }
            catch (TooBigPacketException)
            {
                // The peer would miss a reliable message and its state would go wrong: end it instead.
                EngineLog.Error($"[Network] A reliable packet of {packet.Length} bytes is larger than the transport carries; peer {peerId} is disconnected.");
                _pendingDisconnects[peerId] = DateTime.MinValue;
                return;
            }
            _undelivered[peerId]++;
        }
        else
        {
            try
            {
                peer.Send(packet, DeliveryMethod.Unreliable);
            }
            catch (TooBigPacketException)
            {
                // Lost as an unreliable packet may be; the next state or record takes its place.
                EngineLog.Error($"[Network] An unreliable packet of {packet.Length} bytes is larger than a datagram of peer {peerId}; it was dropped.");
            }
        }
    }

    public void Disconnect(int peerId, bool immediate)
    {
        if (!_peers.TryGetValue(peerId, out var peer)) return;
        if (immediate)
        {
            _guard.Forget(peer);
            _peers.Remove(peerId);
            _undelivered.Remove(peerId);
            _pendingDisconnects.Remove(peerId);
            _manager.DisconnectPeer(peer);
            return;
        }
        // The library resends on its own real-time clock, so the flush limit is real time too.
        _pendingDisconnects.TryAdd(peerId, DateTime.UtcNow + DisconnectFlushLimit);
    }

    public IPAddress? RemoteAddress(int peerId) => _peers.TryGetValue(peerId, out var peer) ? peer.Address : null;

    public void Ban(int peerId)
    {
        if (!_peers.TryGetValue(peerId, out var peer)) return;
        _guard.Ban(peer, BanDuration);
        Disconnect(peerId, immediate: true);
    }

    public void Update(float deltaSeconds, IServerTransportHandler handler)
    {
        _handler = handler;
        if (!_manager.IsRunning) return;
        if (_settings.ManualTime) _manager.ManualUpdate(deltaSeconds * 1000f);
        _manager.PollEvents();
        ReportOversizedMessages();
        FinishPendingDisconnects();
    }

    private void ReportOversizedMessages()
    {
        foreach (var (source, bytes) in _guard.TakeNoted())
            foreach (var (id, peer) in _peers)
                if (peer.Port == source.Port && peer.Address.Equals(source.Address))
                {
                    _handler?.OnPeerOversizedMessage(this, id, bytes);
                    break;
                }
    }

    private void FinishPendingDisconnects()
    {
        if (_pendingDisconnects.Count == 0) return;
        _readyToDisconnect.Clear();
        var now = DateTime.UtcNow;
        foreach (var (id, deadline) in _pendingDisconnects)
            if (now >= deadline || _undelivered.GetValueOrDefault(id) == 0) _readyToDisconnect.Add(id);
        foreach (var id in _readyToDisconnect)
        {
            Disconnect(id, immediate: true);
            _handler?.OnPeerDisconnected(this, id);
        }
    }

    public void Flush()
    {
        if (!_manager.IsRunning) return;
        if (_settings.ManualTime) _manager.ManualUpdate(0f);
        else _manager.TriggerUpdate();
    }

    public void Dispose() => Stop();
}
