using System.Numerics;
using Code;
using Code.Entity;
using Manager;
using QEX.Engine;
using QEX.Net;
using Replay;

namespace GameLogic;

public sealed partial class NetworkUIUpdater
{
    /// <summary>That client's surrender button, pressable when <paramref name="canSurrender"/>, with an extra label text.</summary>
    public void UpdateSurrenderStateClientRpc(NetworkConnection connection, bool canSurrender, string? surrenderText) =>
        _updateSurrenderState(connection, canSurrender, surrenderText);

    /// <summary>A coloured message on every client, recorded for the replay first.</summary>
    public void ServerMessageClientRpc(string? message, Color color)
    {
        ReplayRecorder.TryRecordServerHint(0, message, 0);
        _serverMessage(message, color);
    }

    /// <summary>A hint on every client, its display restarted; recorded for the replay first.</summary>
    public void ServerHintClientRpc(string? text)
    {
        ReplayRecorder.TryRecordServerHint(1, text, 0);
        _serverHint(text);
    }

    /// <summary>The standing hint of every client; recorded for the replay first.</summary>
    public void ServerHintStayClientRpc(string? text)
    {
        ReplayRecorder.TryRecordServerHint(2, text, 0);
        _serverHintStay(text);
    }

    /// <summary>Every client's timer, showing that many seconds; recorded for the replay first.</summary>
    public void ServerTimerClientRpc(int seconds)
    {
        ReplayRecorder.TryRecordServerHint(3, null, seconds);
        _serverTimer(seconds);
    }

    public void HideServerTimerClientRpc()
    {
        ReplayRecorder.TryRecordServerHint(4, null, 0);
        _hideServerTimer();
    }

    /// <summary>
    /// One kill-feed line to every connected player, observers included: names coloured by side, and the
    /// recipient marked as the killer (also for either assister) or the victim.
    /// </summary>
    public void NewKillInfo(DeadInfo deadInfo, PlayerInfo killedInfo)
    {
        ArgumentNullException.ThrowIfNull(deadInfo);
        var session = ServerMatchManager.InstanceIn(World);
        if (session == null) return;
        var killer = deadInfo.KillerInfo;
        var flashAssist = deadInfo.FlashAssistInfo;
        var assist = deadInfo.AssistInfo;
        foreach (var recipient in session.GetAllConnectedPlayerInfos())
        {
            if (recipient.CurrentConnection is not NetworkConnection connection) continue;
            _newKillInfo(connection, new KillFeedLine(
                killer?.nickname ?? "", ColorOf(session, killer), killedInfo?.nickname ?? "", ColorOf(session, killedInfo), deadInfo.ItemTypeId,
                recipient == killer || recipient == flashAssist || recipient == assist, recipient == killedInfo, deadInfo.HitHead,
                flashAssist?.nickname, ColorOf(session, flashAssist), deadInfo.BlindKill, deadInfo.KillThroughSmoke, deadInfo.NoScope,
                assist?.nickname, ColorOf(session, assist)));
        }
    }

    public void ShowWeaponSelectPanelButton(NetworkConnection connection, bool show) => _showWeaponSelectPanelButton(connection, show);

    public void ShowWeaponSelectPanel(NetworkConnection connection, bool show) => _showWeaponSelectPanel(connection, show);

    /// <summary>The catalogue, as JSON, for that client's shop panel; nothing without a connection.</summary>
    public void UpdateShopCatalog(NetworkConnection? connection, ShopCatalogData catalog)
    {
        if (connection == null) return;
        _updateShopCatalog(connection, JsonHelper.ToJson(catalog));
    }

    /// <summary>A chat-style line on that client, or on every client when the connection is null.</summary>
    public void GameMessage(NetworkConnection? connection, string? nickname, string? nicknameColor, string? message)
    {
        if (connection == null) _gameMessageAll(nickname, nicknameColor, message);
        else _gameMessage(connection, nickname, nicknameColor, message);
    }

    public void ShowMapTool(NetworkConnection connection, bool showMiniMap) => _showMapTool(connection, showMiniMap);

    public void ArrowToClientRpc(NetworkConnection connection, Vector2 position) => _arrowTo(connection, position);

    /// <summary>Hides the arrow on that client, or on every client when the connection is null.</summary>
    public void ArrowHideClientRpc(NetworkConnection? connection)
    {
        if (connection == null) _arrowHideAll();
        else _arrowHide(connection);
    }

    private Color ColorOf(ServerMatchManager session, PlayerInfo? player) =>
        player != null && session.GetTeam(player) == Team.Terrorist ? killInfoTColor : killInfoCtColor;
}
