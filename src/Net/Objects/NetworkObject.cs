using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// Marks an object that exists on the network: its id, owner, observers and networked behaviours (on the
/// object and its children, in component order).
/// </summary>
public sealed class NetworkObject : Component
{
    private readonly HashSet<NetworkConnection> _observers = new();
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

    /// <summary>Connections that receive this object's spawn, values and RPCs (server side).</summary>
    public IReadOnlyCollection<NetworkConnection> Observers => _observers;

    public IReadOnlyList<NetworkBehaviour> Behaviours
    {
        get
        {
            InitializeBehaviours();
            return _behaviours!;
        }
    }

    internal bool IsObserver(NetworkConnection conn) => _observers.Contains(conn);
    internal void AddObserver(NetworkConnection conn) => _observers.Add(conn);
    internal void RemoveObserver(NetworkConnection conn) => _observers.Remove(conn);
    internal void ClearObservers() => _observers.Clear();

    internal void InitializeBehaviours()
    {
        if (_behaviours != null) return;
        _behaviours = GetComponentsInChildren<NetworkBehaviour>(includeInactive: true);
        for (var i = 0; i < _behaviours.Length; i++)
        {
            _behaviours[i].BehaviourIndex = i;
            _behaviours[i].EnsureInitialized();
        }
    }

    internal NetworkBehaviour? GetBehaviour(int index) =>
        index >= 0 && index < Behaviours.Count ? _behaviours![index] : null;

    protected override void OnDestroy()
    {
        if (IsClientSpawned && !IsServerSpawned) NetworkManager?.ClientManager.ObjectDestroyed(this);
        if (IsServerSpawned) NetworkManager?.ServerManager.Despawn(this, destroy: false);
    }
}
