/*
 * Relays HUD calls to NetworkUIUpdater.Instance, fetched afresh by Channel each time, so no
 * channel is held between calls. When there is none, DefaultServices.Target logs a warning naming
 * the call and the call is dropped; callers get no exception and no result telling them so.
 * GameServices installs this class as the default UI service.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace GameMode.Services;

/// <summary>Forwards every call unchanged to the match's user-interface channel.</summary>
public sealed class DefaultUIService : IUIService
{
    public void SetChatType(NetworkUIUpdater.ChatType type) => Channel()?.SetChatType(type);

    public void ServerMessageClientRpc(string message, Color color) => Channel()?.ServerMessageClientRpc(message, color);

    public void ServerHintClientRpc(string message) => Channel()?.ServerHintClientRpc(message);

    public void ServerHintStayClientRpc(string message) => Channel()?.ServerHintStayClientRpc(message);

    public void ServerTimerClientRpc(int seconds) => Channel()?.ServerTimerClientRpc(seconds);

    public void HideServerTimerClientRpc() => Channel()?.HideServerTimerClientRpc();

    public void NewKillInfo(DeadInfo deadInfo, PlayerInfo victim) => Channel()?.NewKillInfo(deadInfo, victim);

    public void ShowWeaponSelectPanelButton(NetworkConnection connection, bool show) => Channel()?.ShowWeaponSelectPanelButton(connection, show);

    public void ShowWeaponSelectPanel(NetworkConnection connection, bool show) => Channel()?.ShowWeaponSelectPanel(connection, show);

    public void UpdateShopCatalog(NetworkConnection connection, ShopCatalogData catalog) => Channel()?.UpdateShopCatalog(connection, catalog);

    public void UpdateSurrenderStateClientRpc(NetworkConnection connection, bool canSurrender, string info) =>
        Channel()?.UpdateSurrenderStateClientRpc(connection, canSurrender, info);

    /// <summary>
    /// A null connection is passed through as it is; by the interface's contract it addresses every
    /// client, so it must not be filtered out here.
    /// </summary>
    public void GameMessage(NetworkConnection? connection, string sender, string color, string message) =>
        Channel()?.GameMessage(connection, sender, color, message);

    public void ShowMapTool(NetworkConnection connection, bool show) => Channel()?.ShowMapTool(connection, show);

    public void ArrowToClientRpc(NetworkConnection connection, Vector2 position) => Channel()?.ArrowToClientRpc(connection, position);

    public void ArrowHideClientRpc(NetworkConnection? connection) => Channel()?.ArrowHideClientRpc(connection);

    /// <summary>
    /// Each forwarding member leaves the argument out, so the compiler supplies that member's name,
    /// for example ShowMapTool. It is passed on by hand because Target's own default would
    /// otherwise name this method.
    /// </summary>
    private static NetworkUIUpdater? Channel([CallerMemberName] string call = "") =>
        DefaultServices.Target(NetworkUIUpdater.Instance, call);
}
