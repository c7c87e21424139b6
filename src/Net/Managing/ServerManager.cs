using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// The server side of a world: listens on UDP and on in-process loopbacks, authenticates connections,
/// spawns objects to their observers and carries synchronised values, RPCs and broadcasts.
/// </summary>
public sealed class ServerManager : IServerTransportHandler
{
    private readonly NetworkManager _manager;
    private readonly Dictionary<(IServerTransport, int), NetworkConnection> _byPeer = new();
    private readonly SortedDictionary<int, NetworkConnection> _clients = new();
    private readonly List<NetworkConnection> _clientOrder = new();
    private readonly SortedDictionary<int, NetworkObject> _objects = new();
    private readonly List<NetworkBehaviour> _dirty = new();
    private readonly HashSet<NetworkBehaviour> _dirtySet = new();
    private readonly BroadcastHandlers<NetworkConnection> _broadcasts = new();
    private readonly List<IServerTransport> _transports = new();
    private readonly List<IServerTransport> _updating = new();
    private readonly NetWriter _scratch = new(256);
    private readonly PacketReader _reader = new();
    private readonly StateHistory _history = new();
    private readonly List<NetworkConnection> _overdue = new();
    private LiteNetServerTransport? _udp;
    private int _nextClientId;
    private int _nextObjectId;

    internal ServerManager(NetworkManager manager) => _manager = manager;

    /// <summary>In-process server end for clients in other worlds of this thread (tests, tools).</summary>
    public LoopbackServerTransport Loopback { get; } = new();

    /// <summary>The in-process server end that only this world's own client (the host's) uses.</summary>
    internal LoopbackServerTransport HostLoopback { get; } = new();

    /// <summary>Listen on UDP with the manager's transport settings when started.</summary>
    public bool UseUdp { get; set; } = true;

    /// <summary>Largest packet an authenticated client may send; a larger one ends its connection. Set before starting.</summary>
    public int MaxPacketBytes { get; set; } = 64 * 1024;

    /// <summary>Largest packet a client may send before it is authenticated (a join request is small).</summary>
    public int MaxUnauthenticatedPacketBytes { get; set; } = 4 * 1024;

    public LocalConnectionState State { get; private set; }

    /// <summary>Bytes the UDP library has sent since the server started, as it counts them.</summary>
    internal long UdpBytesSent => _udp?.BytesSent ?? 0;

    public bool Started => State == LocalConnectionState.Started;
    public Authenticator? Authenticator { get; private set; }
    public IReadOnlyDictionary<int, NetworkConnection> Clients => _clients;
    public IReadOnlyDictionary<int, NetworkObject> Objects => _objects;

    public event Action<LocalConnectionState>? OnServerConnectionState;
    public event Action<NetworkConnection, RemoteConnectionState>? OnRemoteConnectionState;
    public event Action<NetworkConnection, bool>? OnAuthenticationResult;

    // ----- lifecycle -----

    public bool StartConnection()
    {
        if (State != LocalConnectionState.Stopped) return Started;
        SetState(LocalConnectionState.Starting);
        try
        {
            if (UseUdp)
            {
                _udp = _manager.Transport.CreateServer(MaxPacketBytes);
                _udp.Start();
                _transports.Add(_udp);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("[Network] Server failed to start: " + e.Message);
            _udp?.Dispose();
            _udp = null;
            _transports.Clear();
            SetState(LocalConnectionState.Stopped);
            return false;
        }
        HostLoopback.Start();
        Loopback.Start();
        _transports.Add(HostLoopback);
        _transports.Add(Loopback);
        SetState(LocalConnectionState.Started);
        return true;
    }

    /// <summary>Stops the server side; connected clients are told unless <paramref name="sendDisconnectMessages"/> is false.</summary>
    public void StopConnection(bool sendDisconnectMessages = true)
    {
        if (State is LocalConnectionState.Stopped or LocalConnectionState.Stopping) return;
        SetState(LocalConnectionState.Stopping);
        foreach (var nob in _objects.Values.ToArray()) Despawn(nob, destroy: true);
        Send();
        foreach (var conn in _clientOrder.ToArray())
        {
            if (sendDisconnectMessages) conn.Transport!.Disconnect(conn.PeerId, immediate: true);
            RemoveConnection(conn);
        }
        foreach (var t in _transports) t.Stop();
        _transports.Clear();
        _udp = null;
        _dirty.Clear();
        _dirtySet.Clear();
        _history.Clear();
        SetState(LocalConnectionState.Stopped);
    }

    private void SetState(LocalConnectionState state)
    {
        State = state;
        _manager.TimeManager.RefreshPhysicsMode();
        OnServerConnectionState?.Invoke(state);
    }

    // ----- authentication and broadcasts -----

    /// <summary>Installs the join handshake; its <see cref="Authenticator.InitializeOnce"/> runs once.</summary>
    public void SetAuthenticator(Authenticator? authenticator)
    {
        if (Authenticator == authenticator) return;
        if (Authenticator != null) Authenticator.OnAuthenticationResult -= AuthenticationResult;
        Authenticator = authenticator;
        if (authenticator == null) return;
        authenticator.OnAuthenticationResult += AuthenticationResult;
        if (authenticator.Initialized) return;
        authenticator.Initialized = true;
        authenticator.InitializeOnce(_manager);
    }

    private void AuthenticationResult(NetworkConnection conn, bool passed)
    {
        if (!conn.IsActive || conn.Disconnecting) return;
        if (passed && !conn.IsAuthenticated)
        {
            conn.IsAuthenticated = true;
            _scratch.Reset();
            Enqueue(conn, MessageType.Authenticated, _scratch, reliable: true);
            foreach (var nob in _objects.Values) AddObserver(nob, conn);
        }
        OnAuthenticationResult?.Invoke(conn, passed);
    }

    /// <summary>Receives broadcasts of type T; unless <paramref name="requireAuthentication"/> is false, only from authenticated clients.</summary>
    public void RegisterBroadcast<T>(Action<NetworkConnection, T> handler, bool requireAuthentication = true) =>
        _broadcasts.Add(handler, handler, requireAuthentication);

    public void UnregisterBroadcast<T>(Action<NetworkConnection, T> handler) => _broadcasts.Remove<T>(handler);

    /// <summary>Sends a broadcast to one client; before authentication only with <paramref name="requireAuthenticated"/> false.</summary>
    public void Broadcast<T>(NetworkConnection conn, T message, bool requireAuthenticated = true)
    {
        if (requireAuthenticated && !conn.IsAuthenticated)
        {
            EngineLog.Warning($"[Network] Broadcast {typeof(T).Name} not sent to {conn}: it is not authenticated.");
            return;
        }
        var w = BeginMessage();
        w.WriteUInt32(BroadcastId<T>.Value);
        w.Write(message);
        Enqueue(conn, MessageType.Broadcast, w, reliable: true);
    }

    public void Broadcast<T>(T message, bool requireAuthenticated = true)
    {
        foreach (var conn in _clientOrder)
            if (!requireAuthenticated || conn.IsAuthenticated) Broadcast(conn, message, requireAuthenticated);
    }

    // ----- connections -----

    internal void Disconnect(NetworkConnection conn, bool immediate)
    {
        if (!conn.IsActive || conn.Disconnecting) return;
        conn.Disconnecting = true;
        FlushConnection(conn);
        conn.Transport!.Flush();
        conn.Transport.Disconnect(conn.PeerId, immediate);
        if (immediate) RemoveConnection(conn);
    }

    /// <summary>Ends an abusive connection at once, sending it nothing more, and bans its address for a while.</summary>
    private void Expel(NetworkConnection conn)
    {
        if (!conn.IsActive || conn.Disconnecting) return;
        conn.Disconnecting = true;
        conn.Transport!.Ban(conn.PeerId);
        RemoveConnection(conn);
    }

    private void RemoveConnection(NetworkConnection conn)
    {
        if (!_byPeer.Remove((conn.Transport!, conn.PeerId))) return;
        _clients.Remove(conn.ClientId);
        _clientOrder.Remove(conn);
        conn.IsActive = false;
        conn.Outgoing.Clear();
        foreach (var nob in _objects.Values) nob.RemoveObserver(conn);
        OnRemoteConnectionState?.Invoke(conn, RemoteConnectionState.Stopped);
        foreach (var nob in _objects.Values.Where(o => o.Owner == conn).ToArray()) Despawn(nob, destroy: true);
    }

    private double Now => _manager.World.Time.UnscaledTimeAsDouble;

    void IServerTransportHandler.OnPeerConnected(IServerTransport transport, int peerId)
    {
        var conn = new NetworkConnection(this, transport, peerId, _nextClientId++, transport == HostLoopback, Now);
        _byPeer[(transport, peerId)] = conn;
        _clients[conn.ClientId] = conn;
        _clientOrder.Add(conn);
        var w = BeginMessage();
        w.WriteInt32(conn.ClientId);
        Enqueue(conn, MessageType.ConnectionInfo, w, reliable: true);
        OnRemoteConnectionState?.Invoke(conn, RemoteConnectionState.Started);
        if (!conn.IsActive) return;
        if (Authenticator != null) Authenticator.OnRemoteConnection(conn);
        else AuthenticationResult(conn, true);
    }

    void IServerTransportHandler.OnPeerDisconnected(IServerTransport transport, int peerId)
    {
        if (_byPeer.TryGetValue((transport, peerId), out var conn)) RemoveConnection(conn);
    }

    void IServerTransportHandler.OnPeerData(IServerTransport transport, int peerId, ReadOnlyMemory<byte> packet)
    {
        if (!_byPeer.TryGetValue((transport, peerId), out var conn) || conn.Disconnecting) return;
        if (packet.Length > PacketLimit(conn))
        {
            Refuse(conn, packet.Length);
            return;
        }
        try
        {
            conn.OnTickEcho(_reader.Begin(packet), _manager.TimeManager.Tick);
            while (_reader.Next(out var type, out var body))
                if (!HandleMessage(conn, type, body)) return;
        }
        catch (NetReadException e)
        {
            ReportBadMessage(conn, $"Malformed packet from client {conn.ClientId}: {e.Message}");
        }
    }

    void IServerTransportHandler.OnPeerOversizedMessage(IServerTransport transport, int peerId, long bytes)
    {
        if (_byPeer.TryGetValue((transport, peerId), out var conn) && !conn.Disconnecting) Refuse(conn, bytes);
    }

    private int PacketLimit(NetworkConnection conn) => conn.IsAuthenticated ? MaxPacketBytes : MaxUnauthenticatedPacketBytes;

    private void Refuse(NetworkConnection conn, long bytes)
    {
        var state = conn.IsAuthenticated ? "" : " before authentication";
        EngineLog.Warning($"[Network] Disconnected client {conn.ClientId}: a message of {bytes} bytes or more, over the {PacketLimit(conn)} allowed{state}.");
        Expel(conn);
    }

    /// <summary>Counts a bad message of a client, writes its line within the connection's limit, and ends a connection past the threshold.</summary>
    internal void ReportBadMessage(NetworkConnection conn, string line)
    {
        if (!conn.IsActive || conn.Disconnecting) return;
        var now = Now;
        if (conn.BadMessages.Count(now))
        {
            EngineLog.Warning($"[Network] Disconnected client {conn.ClientId}: more than {BadMessagePolicy.Threshold} bad messages within {BadMessagePolicy.WindowSeconds} s.");
            Expel(conn);
            return;
        }
        if (conn.BadMessages.MayLog(now)) EngineLog.Warning("[Network] " + line + HeldBack(conn));
    }

    private static string HeldBack(NetworkConnection conn) =>
        conn.BadMessages.TakeHeldBack() is var n and > 0 ? $" ({n} similar lines about client {conn.ClientId} held back)" : "";

    /// <summary>Handles one message; false once the connection is gone, so the rest of its packet is skipped.</summary>
    private bool HandleMessage(NetworkConnection conn, MessageType type, NetReader reader)
    {
        if (!conn.IsActive || conn.Disconnecting) return false;
        try
        {
            switch (type)
            {
                case MessageType.Broadcast:
                    if (!_broadcasts.Dispatch(reader, conn, conn.IsAuthenticated))
                        ReportBadMessage(conn, $"Dropped a broadcast from client {conn.ClientId}: nothing receives it{(conn.IsAuthenticated ? "" : " before authentication")}.");
                    break;
                case MessageType.Rpc or MessageType.Replicate or MessageType.StateAck when !conn.IsAuthenticated:
                    ReportBadMessage(conn, $"Dropped a {type} message from client {conn.ClientId}: it is not authenticated.");
                    break;
                case MessageType.Rpc:
                    if (FindBehaviour(reader) is { } rpcTarget) rpcTarget.ReceiveServerRpc(reader.ReadInt32(), reader, conn);
                    break;
                case MessageType.Replicate:
                    if (FindBehaviour(reader) is { } predicted) predicted.ReceiveReplicate(reader, conn);
                    break;
                case MessageType.StateAck:
                    conn.State.Acknowledge(reader.ReadUInt32());
                    break;
                default:
                    ReportBadMessage(conn, $"Dropped a {type} message from client {conn.ClientId}: clients do not send it.");
                    break;
            }
        }
        catch (NetReadException e)
        {
            ReportBadMessage(conn, $"Malformed {type} message from client {conn.ClientId}: {e.Message}");
        }
        catch (Exception e)
        {
            // A fault of the handler, not of the client: written within the same limit, not counted against it.
            if (conn.BadMessages.MayLog(Now)) EngineLog.Exception(e);
        }
        return conn.IsActive && !conn.Disconnecting;
    }

    /// <summary>Disconnects connections that the authenticator has not passed within its time.</summary>
    private void DisconnectUnauthenticated()
    {
        if (Authenticator is not { } authenticator) return;
        var deadline = Now - authenticator.AuthenticationTimeoutSeconds;
        _overdue.Clear();
        foreach (var conn in _clientOrder)
            if (!conn.IsAuthenticated && !conn.Disconnecting && conn.ConnectedAt < deadline) _overdue.Add(conn);
        foreach (var conn in _overdue)
        {
            EngineLog.Warning($"[Network] Disconnected client {conn.ClientId}: not authenticated within {authenticator.AuthenticationTimeoutSeconds} s.");
            Disconnect(conn, immediate: true);
        }
    }

    private NetworkBehaviour? FindBehaviour(NetReader reader) => BehaviourAddress.Read(reader, _objects);

    // ----- objects -----

    /// <summary>Spawns an object made from a registered template, optionally owned by a client.</summary>
    public void Spawn(GameObject obj, NetworkConnection? owner = null)
    {
        var nob = obj.GetComponent<NetworkObject>();
        if (nob == null)
        {
            EngineLog.Error($"[Network] Cannot spawn {obj.Name}: it has no NetworkObject.");
            return;
        }
        Spawn(nob, owner);
    }

    public void Spawn(NetworkObject nob, NetworkConnection? owner = null)
    {
        if (!Started)
        {
            EngineLog.Warning($"[Network] Cannot spawn {nob.Name}: the server is not started.");
            return;
        }
        if (nob.IsServerSpawned) return;
        var templateId = _manager.Templates.IdOf(nob.GameObject.Template);
        if (templateId < 0 || nob.World != _manager.World)
        {
            EngineLog.Error($"[Network] Cannot spawn {nob.Name}: it was not instantiated in this world from a registered template.");
            return;
        }
        nob.InitializeBehaviours();
        nob.ObjectId = ++_nextObjectId;
        nob.Owner = owner is { IsActive: true } ? owner : null;
        nob.NetworkManager = _manager;
        nob.IsServerSpawned = true;
        _objects[nob.ObjectId] = nob;
        _history.Add(nob);
        foreach (var b in nob.Behaviours)
        {
            if (b.NetworkStarted) continue;
            b.NetworkStarted = true;
            b.CallStartNetwork();
        }
        foreach (var b in nob.Behaviours) b.CallStartServer();
        if (!nob.IsServerSpawned) return;
        // The spawn carries the full values, so changes made while starting need no update of their own.
        foreach (var b in nob.Behaviours)
        {
            if (!_dirtySet.Remove(b)) continue;
            _dirty.Remove(b);
            foreach (var s in b.Syncs) s.ClearDelta();
        }
        foreach (var conn in _clientOrder)
            if (conn.IsAuthenticated && !conn.Disconnecting) AddObserver(nob, conn);
    }

    private void AddObserver(NetworkObject nob, NetworkConnection conn)
    {
        if (nob.IsObserver(conn)) return;
        nob.AddObserver(conn);
        var w = BeginMessage();
        w.WriteInt32(nob.ObjectId);
        w.WriteInt32(_manager.Templates.IdOf(nob.GameObject.Template));
        w.WriteInt32(nob.OwnerId);
        w.WriteVector3(nob.Transform.Position);
        w.WriteQuaternion(nob.Transform.Rotation);
        w.WriteInt32(nob.Behaviours.Count);
        foreach (var b in nob.Behaviours)
        {
            w.WriteInt32(b.Syncs.Count);
            foreach (var s in b.Syncs) s.WriteFull(w);
        }
        Enqueue(conn, MessageType.Spawn, w, reliable: true);
    }

    public void Despawn(GameObject obj)
    {
        if (obj.GetComponent<NetworkObject>() is { } nob) Despawn(nob);
    }

    /// <summary>Removes the object from the network on every peer; destroys it unless told not to.</summary>
    public void Despawn(NetworkObject nob, bool destroy = true)
    {
        if (!nob.IsServerSpawned) return;
        var w = BeginMessage();
        w.WriteInt32(nob.ObjectId);
        foreach (var conn in nob.Observers) Enqueue(conn, MessageType.Despawn, w, reliable: true);
        if (nob.IsClientSpawned) _manager.ClientManager.StopClientSide(nob);
        foreach (var b in nob.Behaviours) b.CallStopServer();
        foreach (var b in nob.Behaviours)
        {
            if (_dirtySet.Remove(b)) _dirty.Remove(b);
            b.NetworkStarted = false;
            b.CallStopNetwork();
        }
        nob.IsServerSpawned = false;
        _objects.Remove(nob.ObjectId);
        _history.Remove(nob);
        nob.ClearObservers();
        if (destroy) EngineObject.Destroy(nob.GameObject);
    }

    // ----- sending -----

    internal void MarkDirty(NetworkBehaviour behaviour)
    {
        if (_dirtySet.Add(behaviour)) _dirty.Add(behaviour);
    }

    /// <summary>The shared message writer, after pending value changes were queued so order is kept.</summary>
    internal NetWriter BeginMessage()
    {
        FlushDirty();
        _scratch.Reset();
        return _scratch;
    }

    /// <summary>
    /// Each message queued for a connection: its kind, body length and channel (an observers RPC that rides
    /// in the tick state counts as a reliable RPC). The benchmarks count what another encoding would send.
    /// </summary>
    internal event Action<NetworkConnection, MessageType, int, bool>? MessageQueued;

    internal void Enqueue(NetworkConnection conn, MessageType type, NetWriter body, bool reliable)
    {
        if (!conn.IsActive || conn.Disconnecting) return;
        conn.Outgoing.Append(type, body.Span, reliable);
        MessageQueued?.Invoke(conn, type, body.Length, reliable);
    }

    /// <summary>An observers RPC that rides in the connection's tick state until it acknowledges one that carried it.</summary>
    internal void EnqueueStateCall(NetworkConnection conn, NetWriter body)
    {
        if (!conn.IsActive || conn.Disconnecting) return;
        conn.State.Events.Add(body.Span);
        MessageQueued?.Invoke(conn, MessageType.Rpc, body.Length, true);
    }

    private void FlushDirty()
    {
        // Writing a value never marks another, so the list does not change while it is walked.
        for (var i = 0; i < _dirty.Count; i++)
        {
            var b = _dirty[i];
            var nob = b.NetworkObject;
            if (nob is { IsServerSpawned: true })
            {
                var dirty = 0;
                foreach (var s in b.Syncs)
                    if (s.IsDirty) dirty++;
                _scratch.Reset();
                _scratch.WriteInt32(nob.ObjectId);
                _scratch.WriteInt32(b.BehaviourIndex);
                _scratch.WriteInt32(dirty);
                foreach (var s in b.Syncs)
                {
                    if (!s.IsDirty) continue;
                    _scratch.WriteInt32(s.Index);
                    s.WriteDelta(_scratch);
                }
                var observers = nob.Observers;
                for (var o = 0; o < observers.Count; o++) Enqueue(observers[o], MessageType.SyncUpdate, _scratch, reliable: true);
            }
            foreach (var s in b.Syncs) s.ClearDelta();
        }
        _dirty.Clear();
        _dirtySet.Clear();
    }

    /// <summary>After each tick's post-tick work: the state every connection's next message is built from.</summary>
    internal void CaptureState()
    {
        if (Started) _history.Capture(_manager.TimeManager.Tick);
    }

    internal void Receive(float deltaSeconds)
    {
        // A transport's handler may stop the server, which clears the list.
        _updating.AddRange(_transports);
        foreach (var t in _updating) t.Update(deltaSeconds, this);
        _updating.Clear();
        DisconnectUnauthenticated();
    }

    internal void Send()
    {
        FlushDirty();
        foreach (var conn in _clientOrder) FlushConnection(conn);
        foreach (var t in _transports) t.Flush();
    }

    private void FlushConnection(NetworkConnection conn)
    {
        var tick = _manager.TimeManager.Tick;
        // Reliable packets go first, so the state can say how many came before it.
        conn.Outgoing.FlushReliable(tick, conn);
        if (conn.IsAuthenticated && !conn.IsLocalClient && !conn.Disconnecting && _history.Latest is { } state && state.Tick == tick && tick > conn.State.LastSentTick)
            conn.State.Write(state, _history, conn, conn.Outgoing.ReliablePacketsSent, conn.Outgoing);
        conn.Outgoing.FlushUnreliable(tick, conn);
    }
}
