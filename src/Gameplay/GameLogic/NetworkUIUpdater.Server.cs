using System.Numerics;
using Character;
using Code;
using Code.CommonUtil;
using Code.Entity;
using Code.Replay.Bridge;
using Code.WebsocketApi;
using Manager;
using QEX.Engine;
using QEX.Net;
using Replay;

namespace GameLogic;

public sealed partial class NetworkUIUpdater
{
    private ServerMatchManager? Session => ServerMatchManager.InstanceIn(World);

    /// <summary>That client's surrender button, pressable when <paramref name="canSurrender"/>, with an extra label text.</summary>
    public void UpdateSurrenderStateClientRpc(NetworkConnection connection, bool canSurrender, string? surrenderText) =>
        _updateSurrenderState(connection, canSurrender, surrenderText);

    /// <summary>
    /// A death on every client: first the spectators' kill event to all observers, then one kill-feed line to
    /// each connected player, observers included, marked for the killer and both assisters or for the victim.
    /// Names are shown as written and coloured by side.
    /// </summary>
    public void NewKillInfo(DeadInfo deadInfo, PlayerInfo killedInfo)
    {
        ArgumentNullException.ThrowIfNull(deadInfo);
        var session = Session;
        var killer = deadInfo.KillerInfo;
        var flashAssist = deadInfo.FlashAssistInfo;
        var assist = deadInfo.AssistInfo;
        _spectatorKill(BuildSpectatorKill(session, deadInfo, killedInfo));
        if (session == null) return;
        var killerName = MatchTextRules.Neutralize(killer?.nickname) ?? "";
        var killedName = MatchTextRules.Neutralize(killedInfo?.nickname) ?? "";
        var flashAssistName = MatchTextRules.Neutralize(flashAssist?.nickname);
        var assistName = MatchTextRules.Neutralize(assist?.nickname);
        var (killerColor, killedColor, flashColor, assistColor) = (ColorOf(session, killer), ColorOf(session, killedInfo), ColorOf(session, flashAssist), ColorOf(session, assist));
        foreach (var recipient in session.GetAllConnectedPlayerInfos())
        {
            if (recipient.CurrentConnection is not NetworkConnection connection) continue;
            _newKillInfo(connection, new KillFeedLine(
                killerName, killerColor, killedName, killedColor, deadInfo.ItemTypeId,
                recipient == killer || recipient == flashAssist || recipient == assist, recipient == killedInfo, deadInfo.HitHead,
                flashAssistName, flashColor, deadInfo.BlindKill, deadInfo.KillThroughSmoke, deadInfo.NoScope,
                assistName, assistColor));
        }
    }

    /// <summary>The spectators' record of a death: its bits, the sides when a session knows them, -1 for anyone absent.</summary>
    public SpectatorKillData BuildSpectatorKill(ServerMatchManager? session, DeadInfo deadInfo, PlayerInfo? killedInfo)
    {
        ArgumentNullException.ThrowIfNull(deadInfo);
        var flags = (deadInfo.HitHead ? SpectatorKillFlags.Headshot : 0)
                    | (deadInfo.KillThroughSmoke ? SpectatorKillFlags.ThroughSmoke : 0)
                    | (deadInfo.BlindKill ? SpectatorKillFlags.Blind : 0)
                    | (deadInfo.NoScope ? SpectatorKillFlags.Noscope : 0);
        if (session != null)
        {
            if (deadInfo.KillerInfo is { } killer)
                flags |= SpectatorKillFlags.TeamsValid | (session.GetTeam(killer) == Team.Terrorist ? SpectatorKillFlags.KillerT : 0);
            if (killedInfo != null)
                flags |= SpectatorKillFlags.TeamsValid | (session.GetTeam(killedInfo) == Team.Terrorist ? SpectatorKillFlags.VictimT : 0);
        }
        return new SpectatorKillData
        {
            killerId = deadInfo.KillerInfo?.id ?? -1,
            victimId = killedInfo?.id ?? -1,
            assistId = deadInfo.AssistInfo?.id ?? -1,
            flashAssistId = deadInfo.FlashAssistInfo?.id ?? -1,
            itemTypeId = deadInfo.ItemTypeId,
            flags = flags,
            tick = NetworkManager?.TimeManager.Tick ?? 0,
        };
    }

    /// <summary>The player's equipment to every connected observer; nothing unless the server runs and the mode has its character.</summary>
    public void PushSpectatorInventory(PlayerInfo? player)
    {
        if (player == null || !IsServer || Session is not { GameMode: { } mode } session) return;
        if (mode.GetPlayerObject(player)?.GetComponent<ItemManage>() is not { } inventory) return;
        var data = BuildSpectatorInventory(player, inventory);
        foreach (var observer in session.GetConnectedPlayerInfos(PlayerGroup.Observer))
            SendSpectatorInventory(observer.CurrentConnection as NetworkConnection, data);
    }

    /// <summary>One player's equipment to one observer.</summary>
    public void PushSpectatorInventory(NetworkConnection? observer, PlayerInfo? player, ItemManage? inventory)
    {
        if (observer == null || player == null) return;
        SendSpectatorInventory(observer, BuildSpectatorInventory(player, inventory));
    }

    public static SpectatorInventoryData BuildSpectatorInventory(PlayerInfo? player, ItemManage? inventory) => new()
    {
        playerId = player?.id ?? 0,
        primary = inventory?.MainWeaponTypeId,
        secondary = inventory?.SecondWeaponTypeId,
        held = inventory?.ItemIdInHand,
        nades = inventory == null ? "" : string.Join(",", inventory.GetSyncedNadeTypeIds()),
        hasBomb = inventory?.ShowBackBomb ?? false,
    };

    public void SendSpectatorInventory(NetworkConnection? connection, SpectatorInventoryData? data)
    {
        if (connection == null || data == null) return;
        _spectatorInventory(connection, JsonHelper.ToJson(data));
    }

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

    /// <summary>A whole scoreboard as JSON: to that client, or to every client when the connection is null.</summary>
    public void UpdateScoreInfoUIClientRpc(NetworkConnection? connection, string? scorePanelInfoJson)
    {
        if (connection == null) _updateScoreInfoUIAll(scorePanelInfoJson);
        else _updateScoreInfoUI(connection, scorePanelInfoJson);
    }

    public void UpdateScoreInfoKillClientRpc(long playerId, int killCount) => _updateScoreInfoKill(playerId, killCount);

    public void UpdateScoreInfoAssistClientRpc(long playerId, int assistCount) => _updateScoreInfoAssist(playerId, assistCount);

    public void UpdateScoreInfoDeathClientRpc(long playerId, int deathCount) => _updateScoreInfoDeath(playerId, deathCount);

    public void UpdateScoreInfoAliveClientRpc(long playerId, bool alive) => _updateScoreInfoAlive(playerId, alive);

    public void UpdateScoreInfoDisconnectClientRpc(long playerId, bool disconnect) => _updateScoreInfoDisconnect(playerId, disconnect);

    public void UpdateScoreInfoMoneyClientRpc(NetworkConnection connection, long playerId, int money) => _updateScoreInfoMoney(connection, playerId, money);

    public void UpdateScoreInfoArmorClientRpc(NetworkConnection connection, long playerId, int armor, bool hasHelmet) =>
        _updateScoreInfoArmor(connection, playerId, armor, hasHelmet);

    public void UpdateScoreInfoDefuseKitClientRpc(NetworkConnection connection, long playerId, bool hasDefuseKit) =>
        _updateScoreInfoDefuseKit(connection, playerId, hasDefuseKit);

    public void AddScoreInfoClientRpc(PlayerGroup playerGroup, string? scoreInfoItemJson) => _addScoreInfo(playerGroup, scoreInfoItemJson);

    public void DeleteScoreInfoClientRpc(long playerId) => _deleteScoreInfo(playerId);

    public void ArrowToClientRpc(NetworkConnection connection, Vector2 position) => _arrowTo(connection, position);

    public void ShowMapTool(NetworkConnection connection, bool showMiniMap) => _showMapTool(connection, showMiniMap);

    /// <summary>Hides the arrow on that client, or on every client when the connection is null.</summary>
    public void ArrowHideClientRpc(NetworkConnection? connection)
    {
        if (connection == null) _arrowHideAll();
        else _arrowHide(connection);
    }

    /// <summary>Client: sends a chat line to the server.</summary>
    public void SendGameMessage(string? message) => _sendGameMessage(message);

    /// <summary>A chat-style line on that client, or on every client when the connection is null.</summary>
    public void GameMessage(NetworkConnection? connection, string? nickname, string? nicknameColor, string? message)
    {
        if (connection == null) _gameMessageAll(nickname, nicknameColor, message);
        else _gameMessage(connection, nickname, nicknameColor, message);
    }

    /// <summary>The catalogue, as JSON, for that client's buy menu; nothing without a connection.</summary>
    public void UpdateShopCatalog(NetworkConnection? connection, ShopCatalogData? catalog)
    {
        if (connection != null && catalog != null) _updateShopCatalog(connection, JsonHelper.ToJson(catalog));
    }

    public void UpdateArmorPrices(NetworkConnection? connection, int armorFullPrice, int armorKevlarPrice, int armorHelmetPrice, int defuseKitPrice)
    {
        if (connection != null) _updateArmorPrices(connection, armorFullPrice, armorKevlarPrice, armorHelmetPrice, defuseKitPrice);
    }

    public void ShowWeaponSelectPanel(NetworkConnection connection, bool show) => _showWeaponSelectPanel(connection, show);

    public void ShowWeaponSelectPanelButton(NetworkConnection connection, bool show) => _showWeaponSelectPanelButton(connection, show);

    public void UpdatePlayerMoney(NetworkConnection? connection, int money)
    {
        if (connection != null) _updatePlayerMoney(connection, money);
    }

    public void BeginShopRound(NetworkConnection? connection)
    {
        if (connection != null) _beginShopRound(connection);
    }

    /// <summary>Client: submits a loadout from the buy menu.</summary>
    public void SubmitWeaponSelect(ShopSelectionData? selection) => _submitWeaponSelect(selection);

    /// <summary>Client: buys an item from the buy menu.</summary>
    public void BuyItem(string? itemId) => _buyItem(itemId);

    public void SetShopMode(NetworkConnection? connection, bool isShop)
    {
        if (connection != null) _setShopMode(connection, isShop);
    }

    public void UpdateShopOwned(NetworkConnection? connection, ShopOwnedData? owned)
    {
        if (connection != null && owned != null) _updateShopOwned(connection, JsonHelper.ToJson(owned));
    }

    /// <summary>Client: the surrender button was pressed.</summary>
    public void SurrenderRequest() => _surrenderRequest();

    /// <summary>
    /// A chat line from a seated player: dropped while chat is off or when nothing is left of it; trimmed and
    /// cut to its length; checked by the backend unless this is a host; then fanned out.
    /// </summary>
    private void OnSendGameMessage(string? message, NetworkConnection sender)
    {
        if (_chatType.Value == ChatType.None) return;
        if (Session?.GetPlayerInfoByClientId(sender.ClientId) is not { } player)
        {
            SDebug.LogWarning("[Chat] 未入座的连接 " + sender.ClientId + " 发来聊天，忽略");
            return;
        }
        if (MatchTextRules.ChatLine(message) is not { } line) return;
        SDebug.LogInfo("[Chat] " + player.nickname + ": " + line);
        if (IsHost)
        {
            SendGameMessageInternal(line, sender);
            return;
        }
        ServerApi.CheckTextSafety(line, safe => SendGameMessageInternal(safe ? line : "***", sender));
    }

    /// <summary>
    /// Delivers a checked chat line: the sender's mode hook first, then each connected player gets it,
    /// except players of the other side while chat is for teams. The scope is read now, not when the line came.
    /// </summary>
    public void SendGameMessageInternal(string message, NetworkConnection senderConnection)
    {
        if (Session is not { } session || session.GetPlayerInfoByClientId(senderConnection.ClientId) is not { } sender) return;
        var recipients = session.GetAllConnectedPlayerInfos();
        var senderTeam = session.GetTeam(sender);
        session.ServerMessage(sender, message);
        var chatType = _chatType.Value;
        var nickname = MatchTextRules.Neutralize(sender.nickname) + "(" + GetChatTypeShowString(chatType) + ")";
        var color = MatchTextRules.NicknameColorText(sender.nicknameColor);
        var text = MatchTextRules.Neutralize(message);
        foreach (var recipient in recipients)
        {
            if (chatType == ChatType.Team && session.GetTeam(recipient) != senderTeam) continue;
            if (recipient.CurrentConnection is NetworkConnection connection) _gameMessage(connection, nickname, color, text);
        }
    }

    private void OnSubmitWeaponSelect(ShopSelectionData? selection, NetworkConnection sender)
    {
        if (SeatedSender(sender, "SubmitWeaponSelect") is not null) Session!.GameMode?.SubmitWeaponSelect(selection, sender);
    }

    private void OnBuyItem(string? itemId, NetworkConnection sender)
    {
        if (SeatedSender(sender, "BuyItem") is not { } player || string.IsNullOrEmpty(itemId)) return;
        Session!.GameMode?.BuyItem(player, itemId);
    }

    private void OnSurrenderRequest(NetworkConnection sender)
    {
        if (SeatedSender(sender, "SurrenderRequest") is { } player) Session!.GameMode?.Surrender(player);
    }

    /// <summary>The player of an initialised sender; a request from any other connection is logged and ignored.</summary>
    private PlayerInfo? SeatedSender(NetworkConnection sender, string request)
    {
        if (Session?.GetPlayerInfoByClientId(sender.ClientId) is { } player) return player;
        SDebug.LogWarning("[NetworkUIUpdater] " + request + " 来自未入座的连接 " + sender.ClientId + "，忽略");
        return null;
    }

    private Color ColorOf(ServerMatchManager session, PlayerInfo? player) =>
        player != null && session.GetTeam(player) == Team.Terrorist ? killInfoTColor : killInfoCtColor;
}
