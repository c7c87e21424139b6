/*
 * Forwards an error text to the backend as a request whose completion callback receives no data.
 */
using Manager;

namespace Code.WebsocketApi;

/// <summary>Error reports.</summary>
public static class CommonApi
{
    public static void InternalError(string? errorMessage, Action? completionCallback = null) =>
        Connection.Request("InternalError", completionCallback, errorMessage);

    private static WebSocketConnection Connection => BackendConnection.Current;
}
