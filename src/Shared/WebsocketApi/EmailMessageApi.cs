/*
 * Sends mail requests that each name one message by its id; the completion callbacks take no data,
 * so they hand over nothing about the changed message.
 */
using Manager;

namespace Code.WebsocketApi;

/// <summary>Mail.</summary>
public static class EmailMessageApi
{
    public static void ReceiveSkin(long messageId, Action? completionCallback = null) =>
        Connection.Request("ReceiveSkin", completionCallback, messageId);

    public static void DeleteMessage(long messageId, Action? completionCallback = null) =>
        Connection.Request("DeleteMessage", completionCallback, messageId);

    public static void ReadMessage(long messageId, Action? completionCallback = null) =>
        Connection.Request("ReadMessage", completionCallback, messageId);

    private static WebSocketConnection Connection => BackendConnection.Current;
}
