/*
 * Sends the battle pass requests over the current connection, each with a reply typed as
 * BattlePassSkins.
 */
using Code.ApiEntity;
using Manager;

namespace Code.WebsocketApi;

/// <summary>The battle pass.</summary>
public static class BattlePassApi
{
    public static void GetBattlePassSkins(Action<BattlePassSkins>? completionCallback = null) =>
        Connection.Request("GetBattlePassSkins", completionCallback);

    /// <summary>
    /// Carries no amount; the request has only its name.
    /// </summary>
    public static void UpdateBattlePassExp(Action<BattlePassSkins>? completionCallback = null) =>
        Connection.Request("UpdateBattlePassExp", completionCallback);

    private static WebSocketConnection Connection => BackendConnection.Current;
}
