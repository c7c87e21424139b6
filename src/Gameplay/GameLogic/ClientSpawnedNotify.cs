using QEX.Net;

namespace GameLogic;

/// <summary>
/// The spawn report of the network helper object: when the object starts on a client, the client tells
/// the server, which raises <see cref="onClientSpawned"/> with the sender's connection.
/// </summary>
public sealed class ClientSpawnedNotify : NetworkBehaviour
{
    private Action _spawned = null!;

    /// <summary>Server: a client's helper object has started.</summary>
    public event Action<NetworkConnection>? onClientSpawned;

    protected override void OnNetworkInitializeEarly() => _spawned = RegisterServerRpc(OnSpawned, requireOwnership: false);

    protected override void OnStartClient() => _spawned();

    private void OnSpawned(NetworkConnection sender) => onClientSpawned?.Invoke(sender);
}
