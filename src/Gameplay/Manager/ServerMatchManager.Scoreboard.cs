using Code.ApiEntity;
using Code.Entity;
using Replay;

namespace Manager;

public sealed partial class ServerMatchManager
{
    private readonly ScorePanelInfo _scorePanelInfo = new();
    private readonly List<KillRecord> _killRecords = new();

    /// <summary>The match's kills in order, for its result.</summary>
    public IReadOnlyList<KillRecord> KillRecords => _killRecords;

    /// <summary>The player's scoreboard row, or null.</summary>
    public ScorePanelItemInfo? GetScorePanelItemInfo(long playerId) => _scorePanelInfo.InfoDictionary.GetValueOrDefault(playerId);

    /// <summary>A row for a server-side bot, which has no place in the player table.</summary>
    public void AddBotScorePanelInfo(PlayerInfo playerInfo) => EnsureScorePanelInfo(playerInfo);

    /// <summary>
    /// Counts a kill: nothing without a killer or for a suicide; otherwise it is recorded, the killer's row
    /// gains a kill, then (only when the killer has a row) the victim's a death, then (only when the victim
    /// has one) the assister's an assist.
    /// </summary>
    public void ScoreInfoAddKill(DeadInfo? deadInfo, PlayerInfo? killedInfo)
    {
        if (deadInfo?.KillerInfo == null || killedInfo == null || deadInfo.KillerInfo == killedInfo) return;
        ReplayRecorder.TryRecordKill(deadInfo, killedInfo);
        if (KillRecord.FromDeadInfo(deadInfo, killedInfo) is { } record) _killRecords.Add(record);
        if (GetScorePanelItemInfo(deadInfo.KillerInfo.id) is not { } killer) return;
        killer.KillCount++;
        if (GetScorePanelItemInfo(killedInfo.id) is not { } victim) return;
        victim.DeathCount++;
        if (deadInfo.AssistInfo != null && GetScorePanelItemInfo(deadInfo.AssistInfo.id) is { } assist) assist.AssistCount++;
    }

    public void SetScorePanelInfoAlive(PlayerInfo? playerInfo, bool alive)
    {
        if (playerInfo != null && GetScorePanelItemInfo(playerInfo.id) is { } row) row.Alive = alive;
    }

    public void SetScorePanelInfoArmor(long playerId, int armor, bool hasHelmet)
    {
        if (GetScorePanelItemInfo(playerId) is not { } row) return;
        row.Armor = armor;
        row.HasHelmet = hasHelmet;
    }

    private void EnsureScorePanelInfo(PlayerInfo playerInfo)
    {
        if (_scorePanelInfo.InfoDictionary.ContainsKey(playerInfo.id)) return;
        var row = new ScorePanelItemInfo
        {
            PlayerId = playerInfo.id,
            Nickname = playerInfo.nickname,
            NicknameColor = playerInfo.nicknameColor,
            Disconnected = true,
        };
        _scorePanelInfo.InfoDictionary[playerInfo.id] = row;
        if (playerInfo.playerGroup == PlayerGroup.TeamAlpha) _scorePanelInfo.TeamAlphaInfos.Add(row);
        else if (playerInfo.playerGroup == PlayerGroup.TeamBeta) _scorePanelInfo.TeamBetaInfos.Add(row);
    }
}
