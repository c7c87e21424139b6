/*
 * Sends the match server's requests: its start and readiness, player checks, results and the end
 * of a match. Results are passed as whole objects or lists, each as one parameter. Only AuthToken
 * and CheckTextSafety hand a value to their callback.
 */
using Code.ApiEntity;
using Manager;

namespace Code.WebsocketApi;

/// <summary>The dedicated match server's conversation with the backend.</summary>
public static class ServerApi
{
    public static void ServerStarted(string? matchId, int port, Action? completionCallback = null) =>
        Connection.Request("ServerStarted", completionCallback, matchId, port);

    public static void ServerReady(Action? completionCallback = null) =>
        Connection.Request("ServerReady", completionCallback);

    /// <summary>The token's player record, as the reply's JSON text; no record (or no text) for an unknown token.</summary>
    public static void AuthToken(string? token, Action<string?>? completionCallback = null) =>
        Connection.Request("AuthToken", completionCallback, token);

    /// <summary>
    /// Carries one player's result, whereas MatchClose carries a list of them and GameSet a
    /// MatchResult.
    /// </summary>
    public static void PlayerDisconnected(PlayerMatchResult? playerMatchResult, Action? completionCallback = null) =>
        Connection.Request("PlayerDisconnected", completionCallback, playerMatchResult);

    public static void GameSet(MatchResult? matchResult, Action? completionCallback = null) =>
        Connection.Request("GameSet", completionCallback, matchResult);

    public static void MatchClose(List<PlayerMatchResult>? playerMatchResults, Action? completionCallback = null) =>
        Connection.Request("MatchClose", completionCallback, playerMatchResults);

    public static void ReplayUploadFinished(Action? completionCallback = null) =>
        Connection.Request("ReplayUploadFinished", completionCallback);

    /// <summary>
    /// If the reply is read with WebSocketParameterCodec.Decode, an empty parameter array gives
    /// false, while a null element throws.
    /// </summary>
    public static void CheckTextSafety(string? text, Action<bool>? completionCallback = null) =>
        Connection.Request("CheckTextSafety", completionCallback, text);

    /// <summary>
    /// Throws InvalidOperationException when no connection exists, so calls must wait until one has
    /// been created.
    /// </summary>
    private static WebSocketConnection Connection => BackendConnection.Current;
}
