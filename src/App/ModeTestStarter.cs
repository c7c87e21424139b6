using Code.CommonUtil;
using Manager;
using QEX.Net;

namespace QEX.App;

/// <summary>
/// The mode test's server role: a host whose own client joins through the loopback, or, without
/// <see cref="HostsOwnClient"/>, a server alone that remote clients join. The match session
/// follows its events: the server started, a connection admitted by the authenticator on the same object,
/// an admitted connection gone, the server stopped.
/// </summary>
public sealed class ModeTestStarter : AbstractNetworkStarter
{
    /// <summary>The host's own client starts with the server.</summary>
    public bool HostsOwnClient { get; set; } = true;

    protected override void Init()
    {
        base.Init();
        if (Manager is not { } manager) return;
        manager.ServerManager.OnServerConnectionState += OnServerConnectionState;
        manager.ServerManager.OnAuthenticationResult += OnAuthenticationResult;
        manager.ServerManager.OnRemoteConnectionState += OnRemoteConnectionState;
    }

    public override void StartServer()
    {
        if (Manager is not { } manager || !manager.ServerManager.StartConnection() || (HostsOwnClient && !manager.ClientManager.StartConnection()))
            SDebug.LogError("[ModeTest] The host did not start.");
    }

    public override void Shutdown()
    {
        if (Manager is not { } manager) return;
        manager.ClientManager.StopConnection();
        manager.ServerManager.StopConnection();
    }

    private void OnServerConnectionState(LocalConnectionState state)
    {
        if (state == LocalConnectionState.Started) RaiseServerStarted();
        else if (state == LocalConnectionState.Stopped) RaiseServerShutdown();
    }

    private void OnAuthenticationResult(NetworkConnection connection, bool authenticated)
    {
        if (authenticated) RaisePlayerConnected(connection);
    }

    private void OnRemoteConnectionState(NetworkConnection connection, RemoteConnectionState state)
    {
        if (state == RemoteConnectionState.Stopped && connection.IsAuthenticated) RaisePlayerDisconnected(connection);
    }
}
