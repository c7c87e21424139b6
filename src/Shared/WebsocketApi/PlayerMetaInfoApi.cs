/*
 * Sends account requests over the current connection, passing form objects whole as single
 * parameters. Most callbacks only signal completion; the two advertisement queries receive an int.
 */
using Code.ApiEntity;
using Code.Entity;
using Manager;

namespace Code.WebsocketApi;

/// <summary>The account: store login, binding, registration and a few account queries.</summary>
public static class PlayerMetaInfoApi
{
    /// <summary>
    /// The form comes first and the device identifier second; a null in either place is still
    /// passed, so the positions do not shift.
    /// </summary>
    public static void LoginWithTapTap(AccessTokenForm? accessTokenForm, string? deviceUniqueIdentifier, Action? completionCallback = null) =>
        Connection.Request("LoginWithTapTap", completionCallback, accessTokenForm, deviceUniqueIdentifier);

    public static void BindWithTapTap(string? username, string? password, Action? completionCallback = null) =>
        Connection.Request("BindWithTapTap", completionCallback, username, password);

    public static void RegisterWithTapTap(AuthInfo? form, Action? completionCallback = null) =>
        Connection.Request("RegisterWithTapTap", completionCallback, form);

    public static void Logout(Action? completionCallback = null) =>
        Connection.Request("Logout", completionCallback);

    /// <summary>
    /// The whole dictionary is one parameter, keyed by text, so the request carries a full
    /// configuration and not a single entry.
    /// </summary>
    public static void SetSkinConfig(Dictionary<string, EquippedSkinInfo>? skinConfig, Action? completionCallback = null) =>
        Connection.Request("SetSkinConfig", completionCallback, skinConfig);

    public static void GetTicketCount(Action? completionCallback = null) =>
        Connection.Request("GetTicketCount", completionCallback);

    /// <summary>
    /// If the reply is read with WebSocketParameterCodec.Decode, an empty parameter array gives 0,
    /// the same as a real answer of 0.
    /// </summary>
    public static void HowManyMoreAdsCanView(int type, Action<int>? completionCallback = null) =>
        Connection.Request("HowManyMoreAdsCanView", completionCallback, type);

    public static void DoubleExpAdState(long matchResultId, Action<int>? completionCallback = null) =>
        Connection.Request("DoubleExpAdState", completionCallback, matchResultId);

    private static WebSocketConnection Connection => BackendConnection.Current;
}
