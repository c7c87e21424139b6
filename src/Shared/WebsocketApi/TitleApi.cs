/*
 * Forwards title calls to whichever backend connection is current. Requests send a method name,
 * with arguments after the callback, and hand the typed reply to that callback. The On methods
 * register a handler under a message name and return the IDisposable that Subscribe gives back, so
 * the caller owns the subscription.
 */
using Code.ApiEntity;
using Manager;

namespace Code.WebsocketApi;

/// <summary>Titles.</summary>
public static class TitleApi
{
    public static void GetPlayerTitles(Action<List<PlayerTitleInfo>>? completionCallback = null) =>
        Connection.Request("GetPlayerTitles", completionCallback);

    public static void EquipTitle(string? titleCode, Action<TitleEquipResult>? completionCallback = null) =>
        Connection.Request("EquipTitle", completionCallback, titleCode);

    public static void UnequipTitle(Action<TitleEquipResult>? completionCallback = null) =>
        Connection.Request("UnequipTitle", completionCallback);

    public static IDisposable OnPlayerTitlesUpdate(Action<List<PlayerTitleInfo>> callback) =>
        Connection.Subscribe("UpdatePlayerTitles", callback);

    public static IDisposable OnTitleObtained(Action<PlayerTitleInfo> callback) =>
        Connection.Subscribe("TitleObtained", callback);

    public static IDisposable OnTitleUpgraded(Action<PlayerTitleInfo> callback) =>
        Connection.Subscribe("TitleUpgraded", callback);

    public static IDisposable OnEquippedTitleUpdate(Action<EquippedTitleInfo> callback) =>
        Connection.Subscribe("UpdateEquippedTitle", callback);

    /// <summary>
    /// The handler takes no argument, so it learns that the definitions changed but not which ones.
    /// </summary>
    public static IDisposable OnTitleDefinitionsChanged(Action callback) =>
        Connection.Subscribe("TitleDefinitionsChanged", callback);

    /// <summary>
    /// Read again on each call, so nothing here holds on to an earlier connection.
    /// </summary>
    private static WebSocketConnection Connection => BackendConnection.Current;
}
