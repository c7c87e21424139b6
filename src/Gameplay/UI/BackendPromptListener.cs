/*
 * Subscribes once at start, only if the connection is configured by then, and holds the
 * subscription until destroyed.
 */
using Code.WebSocket;
using Framework.UI;
using Manager;
using QEX.Engine;

namespace UI;

/// <summary>Shows every backend push "Prompt" (one text) as a message box.</summary>
public sealed class BackendPromptListener : Component
{
    public const string PromptPush = "Prompt";

    private readonly SubscriptionCollector _subscriptions = new();

    protected override void Start()
    {
        if (WebSocketConnection.InstanceIn(World) is not { IsConfigured: true } connection) return;
        // The panel manager is looked up at each push, so a prompt arriving while there is none is
        // dropped.
        _subscriptions.Track(connection.Subscribe<string>(PromptPush, text => PanelManager.InstanceIn(World)?.ShowPanel("Prompt", text)));
    }

    protected override void OnDestroy() => _subscriptions.Dispose();
}
