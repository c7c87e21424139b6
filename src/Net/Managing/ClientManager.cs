/*
 * Runs the client half of a connection, driven by Receive and Send. Receive updates the transport,
 * which hands packets to OnData; each packet is split into messages, and HandleMessage turns those
 * into state changes, objects, values and calls. Outgoing messages are written between
 * BeginMessage and EndMessage, wait in a queue and leave in Send. On a host, the objects are
 * shared with the server side, so this code marks them as client-spawned but neither instantiates
 * nor destroys them. Nothing can be queued until the server's ConnectionInfo has moved the state
 * to Started.
 */
using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// The client side of a world: connects to a server (UDP, the host's own loopback, or another world's
/// loopback), builds spawned objects from templates, applies values and runs client RPCs.
/// </summary>
public sealed class ClientManager : IClientTransportHandler, IPacketSink
{
    private readonly NetworkManager _manager;
    private readonly Dictionary<int, NetworkObject> _objects = new();
    /// <summary>
    /// Connections that stand for other clients, one per id, made when a spawned object first names
    /// that id as its owner.
    /// </summary>
    private readonly Dictionary<int, NetworkConnection> _owners = new();
    private readonly BroadcastHandlers<NetworkConnection> _broadcasts = new();
    private readonly PacketQueue _outgoing = new();
    /// <summary>
    /// The one body writer behind BeginMessage: a message must be ended before the next is begun,
    /// or its bytes are reset.
    /// </summary>
    private readonly NetWriter _scratch = new(256);
    private readonly PacketReader _reader = new();
    /// <summary>
    /// Calls carried inside a state message get their own reader, so running one does not move the
    /// reader of the message around it.
    /// </summary>
    private readonly NetReader _callReader = new(ReadOnlyMemory<byte>.Empty);
    private readonly StateReceiver _state = new();
    private readonly Action<ReadOnlyMemory<byte>> _runStateCall;
    private IClientTransport? _transport;
    /// <summary>
    /// A transport that reported its loss during its own update, kept here until Receive can
    /// dispose of it.
    /// </summary>
    private IClientTransport? _lostTransport;
    /// <summary>
    /// Tick of the packet being read, even if it arrived late; LastPacketTick holds the highest
    /// seen. After packets 10, 12 and 11 this is 11 and LastPacketTick is 12.
    /// </summary>
    private uint _packetTick;
    private long _reliableReceived;
    private uint _acknowledged;
    private bool _stopForBadMessages;

    internal ClientManager(NetworkManager manager)
    {
        _manager = manager;
        Connection = new NetworkConnection(this, -1);
        _runStateCall = RunStateCall;
    }

    /// <summary>This client's own connection; its id is known once the client has started.</summary>
    public NetworkConnection Connection { get; private set; }

    public LocalConnectionState State { get; private set; }
    public bool Started => State == LocalConnectionState.Started;
    public IReadOnlyDictionary<int, NetworkObject> Objects => _objects;

    /// <summary>Bytes of every packet this client queued for the server so far.</summary>
    public long BytesSent => _outgoing.BytesSent;

    /// <summary>The server tick whose state the client's objects show; 0 before the first.</summary>
    internal uint StateTick => _state.AppliedTick;

    /// <summary>Reliable packets received since the client connected.</summary>
    internal long ReliablePacketsReceived => _reliableReceived;

    public event Action<LocalConnectionState>? OnClientConnectionState;
    public event Action? OnAuthenticated;

    /// <summary>An object entered the client side, its current values read and its start callbacks run.</summary>
    public event Action<NetworkObject>? OnObjectSpawned;

    /// <summary>An object is leaving the client side (despawned or destroyed), still readable.</summary>
    public event Action<NetworkObject>? OnObjectDespawned;

    /// <summary>
    /// Connects: to this world's own server through the loopback when it runs (host mode), otherwise over
    /// UDP to the transport's client address and port.
    /// </summary>
    public bool StartConnection() =>
        StartConnection(_manager.ServerManager.Started ? _manager.ServerManager.HostLoopback.CreateClient() : _manager.Transport.CreateClient());

    /// <summary>Connects to a server of another world in this process through its loopback.</summary>
    public bool StartConnection(LoopbackServerTransport server) => StartConnection(server.CreateClient());

    /// <summary>
    /// Takes over the transport: every path that returns false disposes of it. True means only that
    /// connecting has begun; Started comes later, with the server's ConnectionInfo message.
    /// </summary>
    private bool StartConnection(IClientTransport transport)
    {
        if (State != LocalConnectionState.Stopped)
        {
            transport.Dispose();
            return false;
        }
        // A fresh connection drops the old id and authentication, and with them the count of bad
        // messages kept on it. References held from an earlier session no longer match.
        Connection = new NetworkConnection(this, -1);
        _owners.Clear();
        _outgoing.Clear();
        _state.Reset();
        _reliableReceived = 0;
        _acknowledged = 0;
        _stopForBadMessages = false;
        _manager.TimeManager.LastPacketTick = 0;
        SetState(LocalConnectionState.Starting);
        try
        {
            transport.Connect();
        }
        catch (Exception e)
        {
            EngineLog.Error("[Network] Client failed to start: " + e.Message);
            transport.Dispose();
            SetState(LocalConnectionState.Stopped);
            return false;
        }
        _transport = transport;
        return true;
    }

    public void StopConnection()
    {
        // The Stopping state also guards against re-entry: a listener that calls this again from
        // the state event returns here.
        if (State is LocalConnectionState.Stopped or LocalConnectionState.Stopping) return;
        SetState(LocalConnectionState.Stopping);
        if (_transport != null)
        {
            // Hands over what was queued before the stop. EndMessage takes nothing new by now,
            // since the state is no longer Started.
            Send();
            _transport.Disconnect();
            _transport.Dispose();
        }
        Cleanup();
    }

    /// <summary>
    /// Shared end of a wanted stop and a lost connection. It does not dispose of the transport,
    /// which is left to the caller.
    /// </summary>
    private void Cleanup()
    {
        _transport = null;
        _state.Reset();
        // StopClientSide removes each object from the dictionary, so the loop needs a copy.
        foreach (var nob in _objects.Values.ToArray())
        {
            StopClientSide(nob);
            // An object the server side still has spawned belongs to it and must outlive the
            // host's client.
            if (!nob.IsServerSpawned) EngineObject.Destroy(nob.GameObject);
        }
        _objects.Clear();
        Connection.IsActive = false;
        Connection.IsAuthenticated = false;
        SetState(LocalConnectionState.Stopped);
    }

    /// <summary>
    /// The new state and the physics mode are in place before listeners run, so they may read
    /// either, or start or stop the client themselves.
    /// </summary>
    private void SetState(LocalConnectionState state)
    {
        State = state;
        _manager.TimeManager.RefreshPhysicsMode();
        OnClientConnectionState?.Invoke(state);
    }

    // ----- broadcasts -----

    public void RegisterBroadcast<T>(Action<T> handler) => _broadcasts.Add<T>(handler, (_, m) => handler(m), requireAuthentication: false);

    /// <summary>
    /// The handler itself is the key, not the lambda wrapped around it, so pass the same method
    /// that was registered.
    /// </summary>
    public void UnregisterBroadcast<T>(Action<T> handler) => _broadcasts.Remove<T>(handler);

    /// <summary>Sends a broadcast to the server (allowed before authentication).</summary>
    public void Broadcast<T>(T message)
    {
        if (!Started)
        {
            EngineLog.Warning($"[Network] Broadcast {typeof(T).Name} not sent: the client is not started.");
            return;
        }
        var w = BeginMessage();
        // The type id goes first, because BroadcastHandlers.Dispatch reads it to find out how to
        // read the rest.
        w.WriteUInt32(BroadcastId<T>.Value);
        w.Write(message);
        EndMessage(MessageType.Broadcast, w, reliable: true);
    }

    // ----- transport events -----

    void IClientTransportHandler.OnConnected() { }

    /// <summary>
    /// Runs from within the transport's update, so the transport is set aside rather than disposed
    /// of; Cleanup then clears the field that Receive would otherwise still use.
    /// </summary>
    void IClientTransportHandler.OnDisconnected()
    {
        if (State == LocalConnectionState.Stopped) return;
        _lostTransport = _transport;
        Cleanup();
    }

    void IClientTransportHandler.OnData(ReadOnlyMemory<byte> packet, bool reliable)
    {
        // Counted before anything is read, so a malformed reliable packet counts too. State
        // messages are read against this number.
        if (reliable) _reliableReceived++;
        try
        {
            _packetTick = _reader.Begin(packet);
            // Unreliable packets may overtake each other; the last packet tick only moves forward.
            var time = _manager.TimeManager;
            if (_packetTick > time.LastPacketTick) time.LastPacketTick = _packetTick;
            // A false result means a handler stopped the client; the rest of the packet belongs to
            // a closed session and is dropped.
            while (_reader.Next(out var type, out var body))
                if (!HandleMessage(type, body)) return;
        }
        catch (NetReadException e)
        {
            // Broken framing costs the rest of the packet, whereas a message with a bad body is
            // caught in HandleMessage and the next one is still read.
            ReportBadMessage("Malformed packet from the server: " + e.Message);
        }
    }

    /// <summary>
    /// Counts a malformed message of the server as a server counts a client's: of each window only the first
    /// lines are written, and past the threshold the client leaves the server.
    /// </summary>
    private void ReportBadMessage(string line)
    {
        // Unscaled time keeps the window the same length when the game is paused or slowed.
        var now = _manager.World.Time.UnscaledTimeAsDouble;
        var policy = Connection.BadMessages;
        if (policy.Count(now))
        {
            if (!_stopForBadMessages)
                EngineLog.Warning($"[Network] Disconnecting from the server: more than {BadMessagePolicy.Threshold} bad messages within {BadMessagePolicy.WindowSeconds} s.");
            // Only a flag, because this can run inside the transport's update; Receive stops the
            // client afterwards. The 33rd bad message in a window sets it, and the warning is
            // written once per connection.
            _stopForBadMessages = true;
            return;
        }
        if (policy.MayLog(now))
        {
            // Eight bad messages in one window write five lines and hold back three; the first
            // line of the next window then reports those three.
            var heldBack = policy.TakeHeldBack();
            EngineLog.Warning("[Network] " + line + (heldBack > 0 ? $" ({heldBack} similar lines held back)" : ""));
        }
    }

    /// <summary>
    /// Runs one call embedded in a state message, laid out like an Rpc message: behaviour address,
    /// method number, arguments. Exceptions stop here, so one failing call does not break off the
    /// reading of the state that carries it.
    /// </summary>
    private void RunStateCall(ReadOnlyMemory<byte> call)
    {
        _callReader.Reset(call);
        try
        {
            if (FindBehaviour(_callReader) is { } target) target.ReceiveClientRpc(_callReader.ReadInt32(), _callReader, Connection);
        }
        catch (NetReadException e)
        {
            ReportBadMessage("Malformed call in the state from the server: " + e.Message);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>
    /// Handles one message and tells whether the packet may be read on. Unreadable data counts as a
    /// bad message; other exceptions, such as those from game callbacks, are logged without
    /// counting against the server.
    /// </summary>
    private bool HandleMessage(MessageType type, NetReader reader)
    {
        if (State == LocalConnectionState.Stopped) return false;
        try
        {
            switch (type)
            {
                case MessageType.ConnectionInfo:
                    // The id must be known before SetState, whose listeners may already use the
                    // connection or send through it.
                    Connection.ClientId = reader.ReadInt32();
                    Connection.IsActive = true;
                    SetState(LocalConnectionState.Started);
                    break;
                case MessageType.Authenticated:
                    Connection.IsAuthenticated = true;
                    // A host's TimeManager also drives the running server, so only a client
                    // without one takes over the server's tick.
                    if (!_manager.ServerManager.Started) _manager.TimeManager.SetTick(_manager.TimeManager.LastPacketTick);
                    OnAuthenticated?.Invoke();
                    break;
                case MessageType.Broadcast:
                    _broadcasts.Dispatch(reader, Connection, authenticated: true);
                    break;
                case MessageType.Spawn:
                    HandleSpawn(reader);
                    break;
                case MessageType.Despawn:
                    // An id that is not held, such as an object already destroyed locally, is
                    // ignored.
                    if (_objects.TryGetValue(reader.ReadInt32(), out var gone)) Despawned(gone);
                    break;
                case MessageType.SyncUpdate:
                    HandleSyncUpdate(reader);
                    break;
                case MessageType.Rpc:
                    // Arguments are evaluated left to right: the method number is read first,
                    // which leaves the reader at the call's own arguments.
                    if (FindBehaviour(reader) is { } rpcTarget) rpcTarget.ReceiveClientRpc(reader.ReadInt32(), reader, Connection);
                    break;
                case MessageType.Reconcile:
                    if (FindBehaviour(reader) is { } predicted) predicted.ReceiveReconcile(reader);
                    break;
                case MessageType.State:
                    if (Connection.IsAuthenticated) _state.Read(_packetTick, reader, _reliableReceived, _objects, _runStateCall);
                    break;
            }
        }
        catch (NetReadException e)
        {
            ReportBadMessage($"Malformed {type} message from the server: {e.Message}");
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        return State != LocalConnectionState.Stopped;
    }

    /// <summary>
    /// Null lets callers skip a message for an object that is not here, while a bad index on a
    /// known object throws and counts as a bad message.
    /// </summary>
    private NetworkBehaviour? FindBehaviour(NetReader reader) => BehaviourAddress.Read(reader, _objects);

    private void HandleSpawn(NetReader reader)
    {
        var objectId = reader.ReadInt32();
        var templateId = reader.ReadInt32();
        var ownerId = reader.ReadInt32();
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        // A repeated spawn is ignored and the object already held keeps its values.
        if (_objects.ContainsKey(objectId)) return;

        // On a host the object exists already, made by the server side, so template, id and owner
        // are left alone.
        var host = _manager.ServerManager.Objects.TryGetValue(objectId, out var nob);
        if (!host)
        {
            var template = _manager.Templates.Get(templateId);
            if (template == null)
            {
                EngineLog.Warning($"[Network] Spawn of object {objectId} names template {templateId}, which is not registered.");
                return;
            }
            var obj = template.Instantiate(position, rotation, null, _manager.World);
            nob = obj.GetComponent<NetworkObject>();
            if (nob == null)
            {
                EngineLog.Warning($"[Network] Template {template.Name} has no NetworkObject.");
                EngineObject.Destroy(obj);
                return;
            }
            // Behaviours must be set up before their values can be read below, and id and owner
            // must be in place before any callback can ask for them.
            nob.InitializeBehaviours();
            nob.ObjectId = objectId;
            nob.NetworkManager = _manager;
            nob.Owner = OwnerConnection(ownerId);
        }

        var behaviours = nob!.Behaviours;
        try
        {
            // Values are matched by position alone, so differing counts would shift every later
            // read. If the server wrote three behaviours and this template has two, the spawn is
            // refused.
            if (reader.ReadInt32() != behaviours.Count) throw new NetReadException($"Object {objectId} has a different set of behaviours.");
            foreach (var b in behaviours)
            {
                if (reader.ReadInt32() != b.Syncs.Count) throw new NetReadException($"{b.GetType().Name} has a different set of synchronised values.");
                foreach (var s in b.Syncs) s.ReadFull(reader, host);
            }
        }
        catch (NetReadException) when (!host)
        {
            // The object was made for this spawn only; a spawn that cannot be read must not leave it behind.
            EngineObject.DestroyImmediate(nob.GameObject);
            // HandleMessage catches this again and counts the spawn as a bad message.
            throw;
        }

        // Registered before the callbacks, so that they can find the object by id and a despawn
        // from within them takes effect.
        nob.IsClientSpawned = true;
        _objects[objectId] = nob;
        foreach (var b in behaviours)
        {
            // The network start is shared by both sides; on a host the server side may have run it
            // already. Every behaviour passes this stage before the first one starts its client
            // side.
            if (b.NetworkStarted) continue;
            b.NetworkStarted = true;
            b.CallStartNetwork();
        }
        foreach (var b in behaviours) b.CallStartClient();
        if (!host)
        {
            // Raised only now, so that a callback finds all values read and all behaviours
            // started.
            foreach (var b in behaviours)
                foreach (var s in b.Syncs) s.RaiseInitialCallbacks();
        }
        OnObjectSpawned?.Invoke(nob);
    }

    /// <summary>
    /// Applies changed values in the order written. An index out of range abandons the rest of the
    /// message, but the changes before it stay applied.
    /// </summary>
    private void HandleSyncUpdate(NetReader reader)
    {
        if (FindBehaviour(reader) is not { } b) return;
        var count = reader.ReadCount();
        for (var i = 0; i < count; i++)
        {
            var index = reader.ReadInt32();
            if (index < 0 || index >= b.Syncs.Count) throw new NetReadException($"No synchronised value {index} on {b.GetType().Name}.");
            b.Syncs[index].ReadDelta(reader, b.NetworkObject!.IsServerSpawned);
        }
    }

    /// <summary>
    /// The client side is stopped first, so a destruction that reports back through ObjectDestroyed
    /// finds the flag cleared and does nothing.
    /// </summary>
    private void Despawned(NetworkObject nob)
    {
        StopClientSide(nob);
        if (!nob.IsServerSpawned) EngineObject.Destroy(nob.GameObject);
    }

    /// <summary>
    /// Takes an object off the client side at most once, as the flag check turns away repeats.
    /// Listeners and stop callbacks run while the object is still registered.
    /// </summary>
    internal void StopClientSide(NetworkObject nob)
    {
        if (!nob.IsClientSpawned) return;
        OnObjectDespawned?.Invoke(nob);
        foreach (var b in nob.Behaviours) b.CallStopClient();
        nob.IsClientSpawned = false;
        _objects.Remove(nob.ObjectId);
        // On a host the server side still uses the network start, so it is undone here only when
        // this client alone holds the object.
        if (nob.IsServerSpawned) return;
        foreach (var b in nob.Behaviours)
        {
            b.NetworkStarted = false;
            b.CallStopNetwork();
        }
    }

    /// <summary>A client-side object was destroyed locally (scene change): it leaves the client side.</summary>
    internal void ObjectDestroyed(NetworkObject nob) => StopClientSide(nob);

    /// <summary>
    /// Maps an owner id to one lasting connection object, so owners can be compared by reference.
    /// With own id 3, owner 3 gives Connection, 5 gives a cached connection, and -1 gives null for
    /// no owner.
    /// </summary>
    private NetworkConnection? OwnerConnection(int ownerId)
    {
        if (ownerId < 0) return null;
        if (ownerId == Connection.ClientId) return Connection;
        if (!_owners.TryGetValue(ownerId, out var owner)) _owners[ownerId] = owner = new NetworkConnection(this, ownerId);
        return owner;
    }

    // ----- sending -----

    internal NetWriter BeginMessage()
    {
        _scratch.Reset();
        return _scratch;
    }

    /// <summary>
    /// Queues the finished body; unless the client is started it is dropped without a word, so
    /// callers that need a warning check first, as Broadcast does.
    /// </summary>
    internal void EndMessage(MessageType type, NetWriter body, bool reliable)
    {
        if (Started) _outgoing.Append(type, body.Span, reliable);
    }

    internal void Receive(float deltaSeconds)
    {
        _transport?.Update(deltaSeconds, this);
        // A transport that reported its loss, or whose server sent too many bad messages, is released only
        // after its own update has returned.
        _lostTransport?.Dispose();
        _lostTransport = null;
        // Runs after the update for the same reason. The flag stays set until the next connection,
        // and StopConnection returns at once when already stopped.
        if (_stopForBadMessages) StopConnection();
    }

    internal void Send()
    {
        if (_transport == null) return;
        if (_state.AppliedTick > _acknowledged)
        {
            // Each applied tick is acknowledged at most once: with 38 acknowledged and 40 applied,
            // 40 goes out and the next Send adds nothing. A lost acknowledgement is not repeated;
            // the next newer tick brings another.
            _acknowledged = _state.AppliedTick;
            var w = BeginMessage();
            w.WriteUInt32(_acknowledged);
            EndMessage(MessageType.StateAck, w, reliable: false);
        }
        // A client's packets echo the last server tick it received, so the server can time the round trip.
        if (!_outgoing.IsEmpty) _outgoing.Flush(_manager.TimeManager.LastPacketTick, this);
        // Flushed even when nothing was queued, so the transport gets its turn on every Send.
        _transport.Flush();
    }

    /// <summary>
    /// The queue's Flush hands its finished packets back through here; without a transport they are
    /// dropped.
    /// </summary>
    void IPacketSink.Send(ReadOnlySpan<byte> packet, bool reliable) => _transport?.Send(packet, reliable);
}
