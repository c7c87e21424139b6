using Code.ApiEntity;
using Manager;
using QEX.Net;

namespace QEX.TestSupport;

/// <summary>
/// The server role of a match rig, whose server already runs when the match is described: starting the
/// server raises the start at once and admits every client already joined, each as the player the test
/// gave its connection; later drops leave the match as on a real server.
/// </summary>
public sealed class RigStarter : AbstractNetworkStarter
{
    /// <summary>The player each client joins as, by the server's client id.</summary>
    public Dictionary<int, PlayerMetaInfo> Players { get; } = new();

    protected override void Init()
    {
        base.Init();
        if (Manager is { } manager) manager.ServerManager.OnRemoteConnectionState += OnRemoteConnectionState;
    }

    public override void StartServer()
    {
        if (Manager is not { } manager) return;
        RaiseServerStarted();
        foreach (var connection in manager.ServerManager.Clients.Values.Where(c => c.IsAuthenticated).OrderBy(c => c.ClientId).ToList())
        {
            if (!Players.TryGetValue(connection.ClientId, out var meta)) continue;
            connection.CustomData = meta;
            RaisePlayerConnected(connection);
        }
    }

    public override void Shutdown() => Manager?.ServerManager.StopConnection();

    private void OnRemoteConnectionState(NetworkConnection connection, RemoteConnectionState state)
    {
        if (state == RemoteConnectionState.Stopped && connection.IsAuthenticated) RaisePlayerDisconnected(connection);
    }
}
