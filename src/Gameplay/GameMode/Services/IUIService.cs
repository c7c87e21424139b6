using System.Numerics;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace GameMode.Services;

/// <summary>The clients' in-match HUD: messages, hints, the timer, the kill feed, the shop and guides.</summary>
public interface IUIService
{
    void SetChatType(NetworkUIUpdater.ChatType type);

    /// <summary>A coloured server message on every client.</summary>
    void ServerMessageClientRpc(string message, Color color);

    /// <summary>A hint on every client, its display restarted at each call.</summary>
    void ServerHintClientRpc(string message);

    /// <summary>The standing hint of every client.</summary>
    void ServerHintStayClientRpc(string message);

    /// <summary>Every client's timer, showing that many seconds.</summary>
    void ServerTimerClientRpc(int seconds);

    void HideServerTimerClientRpc();

    /// <summary>One kill-feed line per connected player, marked for the killer, assisters and victim.</summary>
    void NewKillInfo(DeadInfo deadInfo, PlayerInfo victim);

    void ShowWeaponSelectPanelButton(NetworkConnection connection, bool show);

    void ShowWeaponSelectPanel(NetworkConnection connection, bool show);

    void UpdateShopCatalog(NetworkConnection connection, ShopCatalogData catalog);

    /// <summary>That client's surrender button: whether it can be pressed and its label's extra text.</summary>
    void UpdateSurrenderStateClientRpc(NetworkConnection connection, bool canSurrender, string info);

    /// <summary>A chat-style line on that client, or on every client when the connection is null.</summary>
    void GameMessage(NetworkConnection? connection, string sender, string color, string message);

    void ShowMapTool(NetworkConnection connection, bool show);

    /// <summary>A guiding arrow on that client toward the position.</summary>
    void ArrowToClientRpc(NetworkConnection connection, Vector2 position);

    /// <summary>Hides the arrow on that client, or on every client when the connection is null.</summary>
    void ArrowHideClientRpc(NetworkConnection? connection);
}
