using Code.Entity;

namespace Manager;

/// <summary>
/// Who may see a scoreboard row's money, armour and defuse kit: the row's own player, its team (a real
/// side, not <see cref="Team.None"/>) and observers. Everybody else gets the row with those columns hidden.
/// </summary>
public static class ScorePanelVisibilityFilter
{
    public const int HiddenMoney = -1;
    public const int HiddenArmor = 0;

    public static bool IsSensitiveVisible(Team recipientTeam, Team rowTeam, long recipientId, long rowPlayerId, bool recipientIsObserver) =>
        recipientId == rowPlayerId || recipientIsObserver || (recipientTeam == rowTeam && rowTeam != Team.None);

    public static bool IsSensitiveVisible(Team recipientTeam, Team rowTeam, long recipientId, long rowPlayerId) =>
        IsSensitiveVisible(recipientTeam, rowTeam, recipientId, rowPlayerId, false);

    /// <summary>A bot's row is always pushed; a human's only while it is connected.</summary>
    public static bool IsSensitivePushSource(bool isBot, bool sourceConnected) => isBot || sourceConnected;

    /// <summary>The row itself when the recipient may see it, else a copy with the sensitive columns hidden.</summary>
    public static ScorePanelItemInfo Sanitize(ScorePanelItemInfo row, long recipientId, Team recipientTeam, Team rowTeam, bool recipientIsObserver)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (IsSensitiveVisible(recipientTeam, rowTeam, recipientId, row.PlayerId, recipientIsObserver)) return row;
        return new ScorePanelItemInfo
        {
            PlayerId = row.PlayerId,
            Nickname = row.Nickname,
            NicknameColor = row.NicknameColor,
            KillCount = row.KillCount,
            DeathCount = row.DeathCount,
            AssistCount = row.AssistCount,
            Disconnected = row.Disconnected,
            Alive = row.Alive,
            Money = HiddenMoney,
            Armor = HiddenArmor,
            HasHelmet = false,
            HasDefuseKit = false,
        };
    }

    public static ScorePanelItemInfo Sanitize(ScorePanelItemInfo row, long recipientId, Team recipientTeam, Team rowTeam) =>
        Sanitize(row, recipientId, recipientTeam, rowTeam, false);

    /// <summary>The scoreboard as one recipient may see it: the same team names, the rows in order, no dictionary.</summary>
    public static ScorePanelInfo BuildForRecipient(ScorePanelInfo source, long recipientId, Team recipientTeam, Func<long, Team> getRowTeam, bool recipientIsObserver)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(getRowTeam);
        var copy = new ScorePanelInfo { teamAlphaName = source.teamAlphaName, teamBetaName = source.teamBetaName };
        copy.TeamAlphaInfos.Capacity = source.TeamAlphaInfos.Count;
        copy.TeamBetaInfos.Capacity = source.TeamBetaInfos.Count;
        foreach (var row in source.TeamAlphaInfos) copy.TeamAlphaInfos.Add(Sanitize(row, recipientId, recipientTeam, getRowTeam(row.PlayerId), recipientIsObserver));
        foreach (var row in source.TeamBetaInfos) copy.TeamBetaInfos.Add(Sanitize(row, recipientId, recipientTeam, getRowTeam(row.PlayerId), recipientIsObserver));
        return copy;
    }

    public static ScorePanelInfo BuildForRecipient(ScorePanelInfo source, long recipientId, Team recipientTeam, Func<long, Team> getRowTeam) =>
        BuildForRecipient(source, recipientId, recipientTeam, getRowTeam, false);
}
