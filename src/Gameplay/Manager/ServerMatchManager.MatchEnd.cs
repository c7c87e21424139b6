using System.Globalization;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Entity;
using Code.WebsocketApi;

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
        var info = _gameMatchInfo;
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
            teamAlphaPlayerMatchResults = GetPlayerMatchResults(PlayerGroup.TeamAlpha),
            teamBetaPlayerMatchResults = GetPlayerMatchResults(PlayerGroup.TeamBeta),
            killRecords = new List<KillRecord>(_killRecords.AllRecords),
        };
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[ServerMatchManager] 比赛结束 {0}:{1}", teamAlphaWinRound, teamBetaWinRound));
    }

    /// <summary>Closes the match without a result.</summary>
    public void MatchClose()
    {
        IsClosed = true;
        SDebug.LogInfo("[ServerMatchManager] 比赛关闭");
    }

    /// <summary>The results of one team's listed players, in the description's order, with their online time so far.</summary>
    public List<PlayerMatchResult> GetPlayerMatchResults(PlayerGroup group)
    {
        var listed = group == PlayerGroup.TeamAlpha ? _gameMatchInfo?.teamAlphaPlayers : _gameMatchInfo?.teamBetaPlayers;
        var results = new List<PlayerMatchResult>();
        foreach (var meta in listed ?? [])
        {
            if (meta == null) continue;
            var row = GetScorePanelItemInfo(meta.id);
            results.Add(new PlayerMatchResult
            {
                playerId = meta.id,
                killCount = row?.KillCount ?? 0,
                deathCount = row?.DeathCount ?? 0,
                assistCount = row?.AssistCount ?? 0,
                onlineSeconds = _onlineTime.GetSeconds(meta.id),
            });
        }
        return results;
    }

    /// <summary>
    /// A direct-join player left: it leaves the table and the scoreboard, and the dedicated server reports
    /// its counts, its online time and the kills it took part in since it joined.
    /// </summary>
    private void ReportDirectJoinLeaver(PlayerInfo player)
    {
        _playerInfos.Remove(player.id);
        var row = GetScorePanelItemInfo(player.id);
        DeleteScorePanelInfoItem(player.id);
        var result = new PlayerMatchResult
        {
            playerId = player.id,
            killCount = row?.KillCount ?? 0,
            deathCount = row?.DeathCount ?? 0,
            assistCount = row?.AssistCount ?? 0,
            onlineSeconds = _onlineTime.StopAndGetSeconds(player.id),
            killRecords = _killRecords.EndSession(player.id),
        };
        if (IsDedicatedServer) ServerApi.PlayerDisconnected(result);
        LeaverReported?.Invoke(result);
    }

    /// <summary>Raised with each direct-join leaver's result, whether or not it is sent to the backend.</summary>
    public event Action<PlayerMatchResult>? LeaverReported;
}
