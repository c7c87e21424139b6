using Code.WebSocket;
using Framework.UI;
using QEX.Engine;

namespace Manager;

/// <summary>Ends the client when the backend says so ("ShutDown"), or with a prompt when a connection that had been open drops.</summary>
public sealed class ClientShutDownListener : Component
{
    private readonly SubscriptionCollector _subscriptions = new();
    private WebSocketConnection? _connection;

    protected override void Start()
    {
        if (WebSocketConnection.InstanceIn(World) is not { } connection) return;
        _connection = connection;
        if (connection.IsConfigured) _subscriptions.Track(connection.Subscribe("ShutDown", () => Application.Quit()));
        connection.onClosed += OnWebsocketClosed;
    }

    /// <summary>The close handler goes too, so no prompt comes from a scene that is gone.</summary>
    protected override void OnDestroy()
    {
        _subscriptions.Dispose();
        if (_connection != null) _connection.onClosed -= OnWebsocketClosed;
    }

    private void OnWebsocketClosed()
    {
        if (_connection is not { isConnectedBefore: true }) return;
        PanelManager.InstanceIn(World)?.ShowPanel("Prompt", "与后端服务器断开连接！", (Action)(() => Application.Quit()));
    }
}
