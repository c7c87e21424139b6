using Manager;

namespace Code.WebsocketApi;

/// <summary>The connection every call of the catalogue goes through.</summary>
internal static class BackendConnection
{
    public static WebSocketConnection Current =>
        WebSocketConnection.Instance ?? throw new InvalidOperationException("No WebSocketConnection exists; the backend cannot be called.");
}
