using System.Globalization;
using Code.ApiEntity;
using Code.CommonUtil;

namespace Manager;

public sealed partial class ServerMatchManager
{
    /// <summary>The result of a match played to its end; null until then.</summary>
    public MatchResult? Result { get; private set; }

    /// <summary>Whether the match was closed without a result.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Ends a played match: its result is built and logged here; reporting it is the backend's road.</summary>
    public void GameSet(int teamAlphaWinRound, int teamBetaWinRound)
    {
        var info = gameMatchInfo;
        Result = new MatchResult
        {
            matchId = info?.matchId,
            gameMode = info?.gameMode,
            gameModeType = (int)(info?.gameModeType ?? 0),
            map = info?.map,
            teamAlphaName = info?.teamAlphaName,
            teamBetaName = info?.teamBetaName,
            teamAlphaWinCount = teamAlphaWinRound,
            teamBetaWinCount = teamBetaWinRound,
            teamAlphaPlayerMatchResults = PlayerResults(info?.teamAlphaPlayers),
            teamBetaPlayerMatchResults = PlayerResults(info?.teamBetaPlayers),
            killRecords = new List<KillRecord>(_killRecords),
        };
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[ServerMatchManager] 比赛结束 {0}:{1}", teamAlphaWinRound, teamBetaWinRound));
    }

    /// <summary>Closes the match without a result.</summary>
    public void MatchClose()
    {
        IsClosed = true;
        SDebug.LogInfo("[ServerMatchManager] 比赛关闭");
    }

    private List<PlayerMatchResult> PlayerResults(List<PlayerMetaInfo>? players) =>
        (players ?? []).Select(p =>
        {
            var row = GetScorePanelItemInfo(p.id);
            return new PlayerMatchResult
            {
                playerId = p.id,
                killCount = row?.KillCount ?? 0,
                deathCount = row?.DeathCount ?? 0,
                assistCount = row?.AssistCount ?? 0,
            };
        }).ToList();
}
