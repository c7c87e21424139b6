/*
 * Requests the player's level and subscribes to two pushes about it; the request answers once, the
 * subscriptions hand back an IDisposable that the caller holds.
 */
using Code.ApiEntity;
using Manager;

namespace Code.WebsocketApi;

/// <summary>Player level and experience.</summary>
public static class PlayerLevelApi
{
    public static void GetPlayerLevel(Action<PlayerLevelInfo>? completionCallback = null) =>
        Connection.Request("GetPlayerLevel", completionCallback);

    public static IDisposable OnPlayerLevelUpdate(Action<PlayerLevelInfo> callback) =>
        Connection.Subscribe("UpdatePlayerLevel", callback);

    /// <summary>
    /// This push carries a bare number, not a PlayerLevelInfo.
    /// </summary>
    public static IDisposable OnPlayerLevelUp(Action<int> callback) =>
        Connection.Subscribe("PlayerLevelUp", callback);

    private static WebSocketConnection Connection => BackendConnection.Current;
}
