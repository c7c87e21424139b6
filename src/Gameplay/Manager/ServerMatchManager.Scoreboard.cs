using Code;
using Code.ApiEntity;
using Code.Entity;
using GameLogic;
using QEX.Net;
using Replay;

namespace Manager;

public sealed partial class ServerMatchManager
{
    /// <summary>The match's kills in order, for its result.</summary>
    public IReadOnlyList<KillRecord> KillRecords => _killRecords.AllRecords;

    /// <summary>The kill records with the players' sessions.</summary>
    public KillRecordTracker KillRecordTracker => _killRecords;

    private NetworkUIUpdater? Channel => NetworkUIUpdater.InstanceIn(World);

    /// <summary>The player's scoreboard row, or null (also before the scoreboard exists).</summary>
    public ScorePanelItemInfo? GetScorePanelItemInfo(long playerId) => _scorePanelInfo?.InfoDictionary.GetValueOrDefault(playerId);

    /// <summary>The scoreboard with the match's team names and, unless direct-join, a row per team player; nothing is announced.</summary>
    public void CreateScorePanelInfo()
    {
        _scorePanelInfo = new ScorePanelInfo { teamAlphaName = _gameMatchInfo?.teamAlphaName, teamBetaName = _gameMatchInfo?.teamBetaName };
        if (IsDirectJoin) return;
        foreach (var group in new[] { PlayerGroup.TeamAlpha, PlayerGroup.TeamBeta })
            foreach (var player in _playerInfos.Values)
                if (player.playerGroup == group) AddRow(player.id, player.nickname, player.nicknameColor, group);
    }

    /// <summary>A new row with the defaults; announced to every client unless <paramref name="init"/>.</summary>
    public void CreateScorePanelInfoItem(PlayerMetaInfo meta, PlayerGroup group, bool init)
    {
        ArgumentNullException.ThrowIfNull(meta);
        var row = AddRow(meta.id, meta.nickname, meta.nicknameColor, group);
        if (!init && row != null) Channel?.AddScoreInfoClientRpc(group, JsonHelper.ToJson(row));
    }

    /// <summary>A row for a player the scoreboard lacks, announced.</summary>
    public void EnsureScorePanelInfo(PlayerInfo playerInfo)
    {
        ArgumentNullException.ThrowIfNull(playerInfo);
        _scorePanelInfo ??= new ScorePanelInfo();
        if (_scorePanelInfo.InfoDictionary.ContainsKey(playerInfo.id)) return;
        var row = AddRow(playerInfo.id, playerInfo.nickname, playerInfo.nicknameColor, playerInfo.playerGroup);
        if (row != null) Channel?.AddScoreInfoClientRpc(playerInfo.playerGroup, JsonHelper.ToJson(row));
    }

    /// <summary>A row for a server-side bot, which has no place in the player table.</summary>
    public void AddBotScorePanelInfo(PlayerInfo playerInfo) => EnsureScorePanelInfo(playerInfo);

    public void DeleteScorePanelInfoItem(long playerId)
    {
        if (_scorePanelInfo == null || !_scorePanelInfo.InfoDictionary.Remove(playerId, out var row)) return;
        _scorePanelInfo.TeamAlphaInfos.Remove(row);
        _scorePanelInfo.TeamBetaInfos.Remove(row);
        Channel?.DeleteScoreInfoClientRpc(playerId);
    }

    public void SetScorePanelInfoDisconnect(PlayerInfo? playerInfo, bool disconnect)
    {
        if (playerInfo == null || GetScorePanelItemInfo(playerInfo.id) is not { } row) return;
        row.Disconnected = disconnect;
        Channel?.UpdateScoreInfoDisconnectClientRpc(playerInfo.id, disconnect);
    }

    public void SetScorePanelInfoAlive(PlayerInfo? playerInfo, bool alive)
    {
        if (playerInfo == null || GetScorePanelItemInfo(playerInfo.id) is not { } row) return;
        row.Alive = alive;
        Channel?.UpdateScoreInfoAliveClientRpc(playerInfo.id, alive);
    }

    /// <summary>
    /// Counts a kill: nothing without a killer or for a suicide; otherwise it is recorded, the killer's row
    /// gains a kill, then (only when the killer has a row) the victim's a death, then (only when the victim
    /// has one) the assister's an assist; each new count reaches every client.
    /// </summary>
    public void ScoreInfoAddKill(DeadInfo? deadInfo, PlayerInfo? killedInfo)
    {
        if (deadInfo?.KillerInfo == null || killedInfo == null || deadInfo.KillerInfo == killedInfo) return;
        ReplayRecorder.TryRecordKill(deadInfo, killedInfo);
        _killRecords.Add(KillRecord.FromDeadInfo(deadInfo, killedInfo));
        if (GetScorePanelItemInfo(deadInfo.KillerInfo.id) is not { } killer) return;
        killer.KillCount++;
        Channel?.UpdateScoreInfoKillClientRpc(killer.PlayerId, killer.KillCount);
        if (GetScorePanelItemInfo(killedInfo.id) is not { } victim) return;
        victim.DeathCount++;
        Channel?.UpdateScoreInfoDeathClientRpc(victim.PlayerId, victim.DeathCount);
        if (deadInfo.AssistInfo == null || GetScorePanelItemInfo(deadInfo.AssistInfo.id) is not { } assist) return;
        assist.AssistCount++;
        Channel?.UpdateScoreInfoAssistClientRpc(assist.PlayerId, assist.AssistCount);
    }

    public void SetScorePanelInfoMoney(long playerId, int money)
    {
        if (GetScorePanelItemInfo(playerId) is not { } row) return;
        row.Money = money;
        PushSensitiveToTeammates(playerId, c => Channel?.UpdateScoreInfoMoneyClientRpc(c, playerId, money));
    }

    public void SetScorePanelInfoArmor(long playerId, int armor, bool hasHelmet)
    {
        if (GetScorePanelItemInfo(playerId) is not { } row) return;
        row.Armor = armor;
        row.HasHelmet = hasHelmet;
        PushSensitiveToTeammates(playerId, c => Channel?.UpdateScoreInfoArmorClientRpc(c, playerId, armor, hasHelmet));
    }

    public void SetScorePanelInfoDefuseKit(long playerId, bool hasDefuseKit)
    {
        if (GetScorePanelItemInfo(playerId) is not { } row) return;
        row.HasDefuseKit = hasDefuseKit;
        PushSensitiveToTeammates(playerId, c => Channel?.UpdateScoreInfoDefuseKitClientRpc(c, playerId, hasDefuseKit));
    }

    /// <summary>
    /// A sensitive column goes to the connected players allowed to see it: a human's only while it has a
    /// connection (nobody learns a departed player's money), a bot's always.
    /// </summary>
    private void PushSensitiveToTeammates(long playerId, Action<NetworkConnection> send)
    {
        if (_gameMode?.GetPlayerInfoById(playerId) is not { } rowPlayer) return;
        var isBot = !_playerInfos.ContainsKey(playerId);
        if (!ScorePanelVisibilityFilter.IsSensitivePushSource(isBot, rowPlayer.CurrentConnection != null)) return;
        var rowTeam = _gameMode.GetTeam(rowPlayer);
        foreach (var recipient in _playerInfos.Values)
        {
            if (!IsInitialized(recipient)) continue;
            var observer = recipient.playerGroup == PlayerGroup.Observer;
            if (ScorePanelVisibilityFilter.IsSensitiveVisible(_gameMode.GetTeam(recipient), rowTeam, recipient.id, playerId, observer))
                send((NetworkConnection)recipient.CurrentConnection!);
        }
    }

    /// <summary>The whole scoreboard as that recipient may see it, as JSON, to its connection only.</summary>
    public void FullUpdateScoreInfoToClient(NetworkConnection connection)
    {
        if (_scorePanelInfo == null || GetPlayerInfoByClientId(connection.ClientId) is not { } recipient) return;
        Channel?.UpdateScoreInfoUIClientRpc(connection, JsonHelper.ToJson(BuildScoreboardFor(recipient)));
    }

    /// <summary>The recipient's copy of the scoreboard; the source is left as it is.</summary>
    public ScorePanelInfo BuildScoreboardFor(PlayerInfo recipient)
    {
        ArgumentNullException.ThrowIfNull(recipient);
        return ScorePanelVisibilityFilter.BuildForRecipient(_scorePanelInfo ?? new ScorePanelInfo(), recipient.id, GetTeam(recipient), GetRowTeam,
            recipient.playerGroup == PlayerGroup.Observer);
    }

    /// <summary>Every character's inventory to an observer that joined.</summary>
    public void PushAllSpectatorInventories(NetworkConnection? observer)
    {
        if (observer == null || _gameMode == null || Channel is not { } channel) return;
        foreach (var player in _gameMode.GetAllPlayersForReplay())
        {
            if (player == null || player.playerGroup == PlayerGroup.Observer) continue;
            if (_gameMode.GetPlayerObject(player)?.GetComponent<Character.ItemManage>() is { } inventory)
                channel.PushSpectatorInventory(observer, player, inventory);
        }
    }

    /// <summary>The side of a row's player; <see cref="Team.None"/> without a mode or such a player.</summary>
    private Team GetRowTeam(long playerId) =>
        _gameMode?.GetPlayerInfoById(playerId) is { } player ? _gameMode.GetTeam(player) : Team.None;

    private ScorePanelItemInfo? AddRow(long playerId, string? nickname, string? nicknameColor, PlayerGroup group)
    {
        _scorePanelInfo ??= new ScorePanelInfo();
        var row = new ScorePanelItemInfo { PlayerId = playerId, Nickname = nickname, NicknameColor = nicknameColor, Disconnected = true };
        if (!_scorePanelInfo.InfoDictionary.TryAdd(playerId, row)) return null;
        if (group == PlayerGroup.TeamAlpha) _scorePanelInfo.TeamAlphaInfos.Add(row);
        else if (group == PlayerGroup.TeamBeta) _scorePanelInfo.TeamBetaInfos.Add(row);
        return row;
    }
}
