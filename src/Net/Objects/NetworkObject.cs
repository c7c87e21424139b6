using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// Marks an object that exists on the network: its id, owner, observers and networked behaviours (on the
/// object and its children, in component order).
/// </summary>
public sealed class NetworkObject : Component
{
    /// <summary>Synchronised values in the tick state that one object may carry.</summary>
    public const int MaxTickStateValues = 32;

    private readonly HashSet<NetworkConnection> _observerSet = new();
    private readonly List<NetworkConnection> _observers = new();
    private NetworkBehaviour[]? _behaviours;

    public int ObjectId { get; internal set; } = -1;
    public NetworkConnection? Owner { get; internal set; }
    public int OwnerId => Owner?.ClientId ?? -1;
    public NetworkManager? NetworkManager { get; internal set; }

    public bool IsServerSpawned { get; internal set; }
    public bool IsClientSpawned { get; internal set; }
    public bool IsSpawned => IsServerSpawned || IsClientSpawned;

    /// <summary>On a client side: the object belongs to this client.</summary>
    public bool IsOwner => IsClientSpawned && Owner != null && NetworkManager?.ClientManager.Connection?.ClientId == Owner.ClientId;

    /// <summary>Connections that receive this object's spawn, values and RPCs (server side), in the order they came.</summary>
    public IReadOnlyList<NetworkConnection> Observers => _observers;

    public IReadOnlyList<NetworkBehaviour> Behaviours
    {
        get
        {
            InitializeBehaviours();
            return _behaviours!;
        }
    }

    /// <summary>The transform synchroniser whose position and facing ride in the tick state, if any.</summary>
    internal NetworkTransform? StateTransform { get; private set; }

    /// <summary>The synchronised values that ride in the tick state, by behaviour and declaration order.</summary>
    internal ITickStateValue[] TickStateValues { get; private set; } = [];

    /// <summary>A behaviour of the object is predicted: its owner moves it itself.</summary>
    internal bool IsPredictedObject { get; private set; }

    /// <summary>The object has something to put in a tick state.</summary>
    internal bool HasTickState => StateTransform != null || TickStateValues.Length > 0;

    /// <summary>Whether the object's transform rides in the tick state of its owner (no, when it predicts it) or of another observer.</summary>
    internal bool CarriesTransformFor(bool owner) => StateTransform != null && !(owner && IsPredictedObject);

    internal bool IsObserver(NetworkConnection conn) => _observerSet.Contains(conn);

    internal void AddObserver(NetworkConnection conn)
    {
        if (_observerSet.Add(conn)) _observers.Add(conn);
    }

    internal void RemoveObserver(NetworkConnection conn)
    {
        if (_observerSet.Remove(conn)) _observers.Remove(conn);
    }

    internal void ClearObservers()
    {
        _observerSet.Clear();
        _observers.Clear();
    }

    internal void InitializeBehaviours()
    {
        if (_behaviours != null) return;
        _behaviours = GetComponentsInChildren<NetworkBehaviour>(includeInactive: true);
        var values = new List<ITickStateValue>();
        for (var i = 0; i < _behaviours.Length; i++)
        {
            var b = _behaviours[i];
            b.BehaviourIndex = i;
            b.EnsureInitialized();
            StateTransform ??= b as NetworkTransform;
            IsPredictedObject |= b.IsPredicted;
            foreach (var sync in b.Syncs)
                if (sync is { InTickState: true } and ITickStateValue value) values.Add(value);
        }
        if (values.Count > MaxTickStateValues)
            throw new InvalidOperationException($"{Name} has {values.Count} synchronised values in the tick state; an object carries at most {MaxTickStateValues}.");
        TickStateValues = values.ToArray();
    }

    internal NetworkBehaviour? GetBehaviour(int index) =>
        index >= 0 && index < Behaviours.Count ? _behaviours![index] : null;

    protected override void OnDestroy()
    {
        if (IsClientSpawned && !IsServerSpawned) NetworkManager?.ClientManager.ObjectDestroyed(this);
        if (IsServerSpawned) NetworkManager?.ServerManager.Despawn(this, destroy: false);
    }
}
