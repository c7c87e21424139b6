/*
 * Ties a component to its NetworkObject and holds its synchronised values and RPC entries.
 * Initialisation, from Awake or EnsureInitialized, first collects the sync fields, then lets the
 * subclass register RPCs, then runs the late hook. Positions in the two lists serve as indexes and
 * ids, so their order must agree on both ends. The Call methods run the start and stop hooks and
 * log what they throw. The RPC methods work in pairs, Begin to check and write the header and End
 * to queue, while the Receive methods check an incoming id and run its entry.
 */
using System.Collections.Concurrent;
using System.Reflection;
using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// Base of networked components. Synchronised fields (<see cref="SyncVar{T}"/>, <see cref="SyncList{T}"/>,
/// <see cref="SyncDictionary{TKey,TValue}"/>) are found by type, in declaration order; RPCs are registered
/// in <see cref="OnNetworkInitializeEarly"/>, their ids in registration order. Start and stop callbacks
/// run per side: network (once), server, client.
/// </summary>
public abstract partial class NetworkBehaviour : Component
{
    /// <summary>
    /// Caches the reflection result by concrete type, so later instances of a type only read their
    /// field values.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> SyncFieldsByType = new();

    /// <summary>
    /// An entry's position is its RPC id, so entries must not be removed or reordered.
    /// </summary>
    private readonly List<RpcEntry> _rpcs = new();
    private readonly List<SyncBase> _syncs = new();
    private bool _earlyDone;
    private bool _lateDone;
    private NetworkObject? _networkObject;

    /// <summary>
    /// Looks up the hierarchy, inactive parents included, until a NetworkObject is found and then
    /// keeps it; moving the component under another NetworkObject later does not change the result.
    /// </summary>
    public NetworkObject? NetworkObject => _networkObject ??= GetComponentInParent<NetworkObject>(includeInactive: true);
    /// <summary>
    /// Falls back to the manager of the world when there is no NetworkObject or it has no manager
    /// yet.
    /// </summary>
    public NetworkManager? NetworkManager => NetworkObject?.NetworkManager ?? NetworkManager.Of(World);
    public TimeManager? TimeManager => NetworkManager?.TimeManager;

    /// <summary>This object is spawned on the server side of this process.</summary>
    public bool IsServer => NetworkObject is { IsServerSpawned: true };

    /// <summary>This object is spawned on the client side of this process.</summary>
    public bool IsClient => NetworkObject is { IsClientSpawned: true };

    public bool IsHost => IsServer && IsClient;
    public bool IsSpawned => IsServer || IsClient;
    public bool IsOwner => NetworkObject is { IsOwner: true };
    public bool HasOwner => NetworkObject?.Owner != null;
    public NetworkConnection? Owner => NetworkObject?.Owner;
    /// <summary>
    /// Gives -1 when there is no NetworkObject, as ObjectId does.
    /// </summary>
    public int OwnerId => NetworkObject?.OwnerId ?? -1;
    public int ObjectId => NetworkObject?.ObjectId ?? -1;
    public NetworkConnection? LocalConnection => NetworkManager?.ClientManager.Connection;

    /// <summary>
    /// Goes into the RPC header to pick this behaviour among those of the object, so it must be set
    /// before the first send and match on the other end.
    /// </summary>
    internal int BehaviourIndex { get; set; }
    internal IReadOnlyList<SyncBase> Syncs => _syncs;
    internal bool NetworkStarted { get; set; }

    /// <summary>
    /// An override that does not call the base leaves initialisation to EnsureInitialized.
    /// </summary>
    protected override void Awake()
    {
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    /// <summary>Finds the synchronised fields and runs <see cref="OnNetworkInitializeEarly"/>, once.</summary>
    protected void NetworkInitializeEarly()
    {
        if (_earlyDone) return;
        // Set before the work, so a nested call from the hook returns at once and does not collect
        // the fields twice. If the hook throws, initialisation is not retried.
        _earlyDone = true;
        foreach (var field in SyncFieldsByType.GetOrAdd(GetType(), FindSyncFields))
        {
            // A field that is still null is skipped and takes no index: with three fields and the
            // second null, the others get 0 and 1. Create sync objects in field initialisers,
            // since one assigned later is not picked up.
            if (field.GetValue(this) is not SyncBase sync) continue;
            sync.Behaviour = this;
            sync.Index = _syncs.Count;
            _syncs.Add(sync);
        }
        OnNetworkInitializeEarly();
    }

    /// <summary>Runs <see cref="OnNetworkInitializeLate"/>, once.</summary>
    protected void NetworkInitializeLate()
    {
        if (_lateDone) return;
        _lateDone = true;
        OnNetworkInitializeLate();
    }

    /// <summary>
    /// Brings the behaviour to the state Awake leaves it in, for callers that may come before
    /// Awake; the two flags make repeated calls harmless.
    /// </summary>
    internal void EnsureInitialized()
    {
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    private static FieldInfo[] FindSyncFields(Type type)
    {
        var chain = new Stack<Type>();
        // Pushing from the derived type upwards makes the stack yield the base type first. For
        // Player : Unit : NetworkBehaviour, the fields of Unit come before those of Player.
        for (var t = type; t != null && t != typeof(NetworkBehaviour); t = t.BaseType) chain.Push(t);
        var fields = new List<FieldInfo>();
        // DeclaredOnly takes one level at a time, which also reaches private fields of base types
        // and avoids listing inherited ones twice. Reflection promises no order, so sorting by
        // metadata token supplies the declaration order.
        foreach (var t in chain)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => typeof(SyncBase).IsAssignableFrom(f.FieldType))
                .OrderBy(f => f.MetadataToken));
        return fields.ToArray();
    }

    /// <summary>Register RPCs here (and anything else that must exist before the first spawn).</summary>
    protected virtual void OnNetworkInitializeEarly() { }

    protected virtual void OnNetworkInitializeLate() { }

    /// <summary>The object started on the network, on the first side to start (server or client).</summary>
    protected virtual void OnStartNetwork() { }
    protected virtual void OnStartServer() { }

    /// <summary>Runs after the spawn's synchronised values were applied.</summary>
    protected virtual void OnStartClient() { }
    protected virtual void OnStopClient() { }
    protected virtual void OnStopServer() { }

    /// <summary>The object left the network on its last side.</summary>
    protected virtual void OnStopNetwork() { }

    internal void CallStartNetwork() => Guard(OnStartNetwork);
    internal void CallStartServer() => Guard(OnStartServer);
    internal void CallStartClient() => Guard(OnStartClient);
    internal void CallStopClient() => Guard(OnStopClient);
    internal void CallStopServer() => Guard(OnStopServer);
    internal void CallStopNetwork()
    {
        // Prediction is removed from the manager and reset before the hook runs, so the hook sees
        // it already stopped.
        StopPrediction();
        Guard(OnStopNetwork);
    }

    /// <summary>
    /// Logs an exception from a hook instead of passing it on, so one failing behaviour does not
    /// break off the caller's start or stop sequence.
    /// </summary>
    private static void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    // ----- RPC plumbing -----

    private int AddRpc(RpcKind kind, Delegate handler, bool requireOwnership, ObserversRpcOptions options, Action<NetReader, NetworkConnection> invoke)
    {
        // Compiled names of lambdas contain '<' and read badly in a log, so they are replaced by
        // the id: a lambda registered third becomes "#2".
        var name = handler.Method.Name.Contains('<') ? "#" + _rpcs.Count : handler.Method.Name;
        _rpcs.Add(new RpcEntry(kind, name, requireOwnership, options, invoke));
        return _rpcs.Count - 1;
    }

    private string Describe(int id) => $"{_rpcs[id].Name} of {GetType().Name} on {Name}";

    /// <summary>
    /// Writes nothing unless the object is spawned on this client and the client is started. On
    /// false the writer is null and must not be used.
    /// </summary>
    private bool BeginServerRpc(int id, out NetWriter writer)
    {
        writer = null!;
        var nob = NetworkObject;
        if (nob is not { IsClientSpawned: true } || nob.NetworkManager is not { ClientManager.Started: true } manager)
        {
            EngineLog.Warning($"[Network] Server RPC {Describe(id)} not sent: the object is not spawned on this client.");
            return false;
        }
        if (_rpcs[id].RequireOwnership && !nob.IsOwner)
        {
            EngineLog.Warning($"[Network] Server RPC {Describe(id)} not sent: this client does not own the object.");
            return false;
        }
        writer = manager.ClientManager.BeginMessage();
        WriteRpcHeader(writer, nob, id);
        return true;
    }

    /// <summary>
    /// The null-forgiving operators rely on BeginServerRpc having just returned true.
    /// </summary>
    private void EndServerRpc(NetWriter writer) => NetworkObject!.NetworkManager!.ClientManager.EndMessage(MessageType.Rpc, writer, reliable: true);

    private bool BeginObserversRpc(int id, out NetWriter writer)
    {
        writer = null!;
        var nob = NetworkObject;
        if (nob is not { IsServerSpawned: true })
        {
            EngineLog.Warning($"[Network] Observers RPC {Describe(id)} not sent: the object is not spawned on the server.");
            return false;
        }
        writer = nob.NetworkManager!.ServerManager.BeginMessage();
        WriteRpcHeader(writer, nob, id);
        return true;
    }

    private void EndObserversRpc(int id, NetWriter writer)
    {
        var nob = NetworkObject!;
        var server = nob.NetworkManager!.ServerManager;
        var options = _rpcs[id].Options;
        // With RunLocally the sender runs the handler itself, and with ExcludeServer the host must
        // not run it at all; both leave out the host's own client.
        var skipLocalClient = (options & (ObserversRpcOptions.RunLocally | ObserversRpcOptions.ExcludeServer)) != 0;
        // The length includes the header. A call over the limit is still sent, as an ordinary
        // reliable RPC.
        var inState = (options & ObserversRpcOptions.WithTickState) != 0 && writer.Length <= StateSender.MaxEventBytes;
        var observers = nob.Observers;
        for (var i = 0; i < observers.Count; i++)
        {
            var conn = observers[i];
            // Without an owner this matches no observer, so nobody is left out.
            if ((options & ObserversRpcOptions.ExcludeOwner) != 0 && conn == nob.Owner) continue;
            if (skipLocalClient && conn.IsLocalClient) continue;
            // The host's own client takes no tick state: it gets the call as any other RPC.
            if (inState && !conn.IsLocalClient) server.EnqueueStateCall(conn, writer);
            else server.Enqueue(conn, MessageType.Rpc, writer, reliable: true);
        }
    }

    private bool BeginTargetRpc(int id, NetworkConnection? conn, out NetWriter writer)
    {
        writer = null!;
        var nob = NetworkObject;
        if (nob is not { IsServerSpawned: true })
        {
            EngineLog.Warning($"[Network] Target RPC {Describe(id)} not sent: the object is not spawned on the server.");
            return false;
        }
        if (conn == null || !nob.IsObserver(conn))
        {
            EngineLog.Warning($"[Network] Target RPC {Describe(id)} not sent: {(conn == null ? "no connection given" : conn + " does not observe the object")}.");
            return false;
        }
        writer = nob.NetworkManager!.ServerManager.BeginMessage();
        WriteRpcHeader(writer, nob, id);
        return true;
    }

    private void EndTargetRpc(NetworkConnection conn, NetWriter writer) =>
        NetworkObject!.NetworkManager!.ServerManager.Enqueue(conn, MessageType.Rpc, writer, reliable: true);

    /// <summary>
    /// The receiving side needs these in the same order: object, behaviour, then RPC id.
    /// </summary>
    private void WriteRpcHeader(NetWriter writer, NetworkObject nob, int id)
    {
        writer.WriteInt32(nob.ObjectId);
        writer.WriteInt32(BehaviourIndex);
        writer.WriteInt32(id);
    }

    internal void ReceiveServerRpc(int id, NetReader reader, NetworkConnection sender)
    {
        // The id comes from the network, so its range is tested before it indexes the list, and
        // the kind test keeps clients from calling observers or target RPCs on the server.
        if (id < 0 || id >= _rpcs.Count || _rpcs[id].Kind != RpcKind.Server)
            throw new NetReadException($"No server RPC {id} on {GetType().Name}.");
        // An object without an owner has a null Owner, which differs from any sender, so such
        // calls are dropped too.
        if (_rpcs[id].RequireOwnership && NetworkObject?.Owner != sender)
        {
            sender.ReportBadMessage($"Dropped server RPC {Describe(id)} from client {sender.ClientId}: the sender does not own the object.");
            return;
        }
        // A disabled behaviour drops the call silently. Here, as in the ownership case, the
        // arguments stay unread, so the caller cannot count on the reader's position.
        if (!IsActiveAndEnabled) return;
        _rpcs[id].Invoke(reader, sender);
    }

    internal void ReceiveClientRpc(int id, NetReader reader, NetworkConnection local)
    {
        // Observers and target RPCs are both accepted, since they reach a client in the same form;
        // only the server kind is refused.
        if (id < 0 || id >= _rpcs.Count || _rpcs[id].Kind == RpcKind.Server)
            throw new NetReadException($"No client RPC {id} on {GetType().Name}.");
        _rpcs[id].Invoke(reader, local);
    }
}
