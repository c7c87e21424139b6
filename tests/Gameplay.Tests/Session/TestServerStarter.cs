using Code.WebSocket;
using Manager;
using QEX.Net;

namespace QEX.Gameplay.Tests.Session;

/// <summary>
/// A server starter for in-process sessions: the dedicated server's events from the server side, without its
/// start-up (packages, ports, backend registration), which the child-process tests cover. Reporting, it stops
/// on the backend's "ShutDown" as the dedicated server does.
/// </summary>
public sealed class TestServerStarter : AbstractNetworkStarter
{
    /// <summary>Whether the session reports to the backend and records, as on the dedicated server.</summary>
    public bool reportsToBackend;

    /// <summary>Whether the server's world runs its own client, started once the server is up, as a host's does.</summary>
    public bool host;

    public override bool ReportsToBackend => reportsToBackend;

    private readonly SubscriptionCollector _subscriptions = new();

    protected override void Init()
    {
        base.Init();
        var server = Manager!.ServerManager;
        server.OnServerConnectionState += state =>
        {
            if (state == LocalConnectionState.Started)
            {
                if (host) Manager!.ClientManager.StartConnection();
                RaiseServerStarted();
            }
            else if (state == LocalConnectionState.Stopped) RaiseServerShutdown();
        };
        server.OnAuthenticationResult += (connection, passed) =>
        {
            if (passed) RaisePlayerConnected(connection);
        };
        server.OnRemoteConnectionState += (connection, state) =>
        {
            if (state == RemoteConnectionState.Stopped && connection.IsAuthenticated) RaisePlayerDisconnected(connection);
        };
    }

    protected override void Start()
    {
        if (reportsToBackend && WebSocketConnection.InstanceIn(World) is { } backend) _subscriptions.Track(backend.Subscribe("ShutDown", Shutdown));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _subscriptions.Dispose();
    }

    public override void StartServer() => Manager!.ServerManager.StartConnection();

    public override void Shutdown() => Manager?.ServerManager.StopConnection();
}
