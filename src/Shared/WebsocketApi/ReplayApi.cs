/*
 * Asks for a replay's status or download ticket by match id; the id is text here, and each answer
 * comes typed through the callback.
 */
using Code.ApiEntity;
using Manager;

namespace Code.WebsocketApi;

/// <summary>Replay status and download tickets.</summary>
public static class ReplayApi
{
    public static void GetReplayStatus(string? matchId, Action<ReplayStatusInfo>? completionCallback = null) =>
        Connection.Request("GetReplayStatus", completionCallback, matchId);

    public static void GetReplayTicket(string? matchId, Action<ReplayTicketInfo>? completionCallback = null) =>
        Connection.Request("GetReplayTicket", completionCallback, matchId);

    private static WebSocketConnection Connection => BackendConnection.Current;
}
