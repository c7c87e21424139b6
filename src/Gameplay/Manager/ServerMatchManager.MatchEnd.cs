using System.Globalization;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Entity;
using Code.WebsocketApi;
using LAN;

namespace Manager;

// The end of a match: the result and the close report to the backend, the replay finished and uploaded, the
// backend told, then its "ShutDown" push, or the fall-back 135 s of game time after the end began. Each
// step waits for its reply at most the connection's request time-out; a host reports nothing and stops.
public sealed partial class ServerMatchManager
{
    public const float ShutdownFallbackSeconds = 135f;

    private readonly HashSet<long> _missingRowWarned = new();
    private bool _ending;
    private bool _shutdownFallbackScheduled;
    private bool _replayUploadFinishedSent;
    private bool _uploadRunning;
    private bool _stopWhenUploaded;

    /// <summary>The result of a match played to its end; null until then.</summary>
    public MatchResult? Result { get; private set; }

    /// <summary>Whether the match was closed without a result.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Whether the match's end has begun; a second end is ignored.</summary>
    public bool IsEnding => _ending;

    /// <summary>Whether the fall-back stop is armed.</summary>
    public bool ShutdownFallbackScheduled => _shutdownFallbackScheduled;

    /// <summary>A LAN game: nothing goes to the backend.</summary>
    public bool IsLanMode => LanManager.IsLanModeIn(World);

    /// <summary>The match was played to its end: the result, then the close report, then the replay, one after another.</summary>
    public void GameSet(int teamAlphaWinRound, int teamBetaWinRound)
    {
        if (!BeginEnd("GameSet")) return;
        Result = BuildMatchResult(teamAlphaWinRound, teamBetaWinRound);
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[ServerMatchManager] 比赛结束 {0}:{1}", teamAlphaWinRound, teamBetaWinRound));
        if (StopUnreported("比赛结束")) return;
        ScheduleShutdownFallback();
        var result = Result;
        var closeList = BuildCloseList();
        SendStep("GameSet", done => ServerApi.GameSet(result, done),
            () => SendStep("MatchClose", done => ServerApi.MatchClose(closeList, done), FinishReplayAndNotify));
    }

    /// <summary>The match was abandoned: the close report and the replay's upload run side by side; the later one tells the backend.</summary>
    public void MatchClose()
    {
        if (!BeginEnd("MatchClose")) return;
        IsClosed = true;
        SDebug.LogInfo("[ServerMatchManager] 比赛关闭");
        if (StopUnreported("比赛关闭")) return;
        ScheduleShutdownFallback();
        var closeList = BuildCloseList();
        var uploaded = false;
        var closed = false;
        void NotifyWhenBoth()
        {
            if (uploaded && closed) NotifyReplayUploadFinished();
        }
        if (_replayRecorder != null)
            UploadReplay(() =>
            {
                uploaded = true;
                NotifyWhenBoth();
            });
        else uploaded = true;
        SendStep("MatchClose", done => ServerApi.MatchClose(closeList, done), () =>
        {
            closed = true;
            NotifyWhenBoth();
        });
    }

    /// <summary>The results of one team's listed players, in the description's order; a player without a row counts zero.</summary>
    public List<PlayerMatchResult> GetPlayerMatchResults(PlayerGroup group)
    {
        var listed = group == PlayerGroup.TeamAlpha ? _gameMatchInfo?.teamAlphaPlayers : _gameMatchInfo?.teamBetaPlayers;
        var results = new List<PlayerMatchResult>();
        foreach (var meta in listed ?? [])
        {
            if (meta == null || meta.id == 0) continue;
            var row = GetScorePanelItemInfo(meta.id);
            if (row == null && _missingRowWarned.Add(meta.id))
                SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[ServerMatchManager] 玩家 {0} 没有计分板记录，按 0 上报", meta.id));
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

    /// <summary>Finishes the replay and uploads it, then tells the backend; without a recorder it tells it at once.</summary>
    public void FinishReplayAndNotify()
    {
        if (_replayRecorder == null) NotifyReplayUploadFinished();
        else UploadReplay(NotifyReplayUploadFinished);
    }

    /// <summary>"ReplayUploadFinished", once per match, and the fall-back armed.</summary>
    public void NotifyReplayUploadFinished()
    {
        if (_replayUploadFinishedSent) return;
        _replayUploadFinishedSent = true;
        Send("ReplayUploadFinished", () => ServerApi.ReplayUploadFinished());
        ScheduleShutdownFallback();
    }

    /// <summary>Arms the stop 135 s of game time from the first call; later calls keep that deadline.</summary>
    public void ScheduleShutdownFallback()
    {
        if (_shutdownFallbackScheduled) return;
        _shutdownFallbackScheduled = true;
        Invoke(ShutdownFallback, ShutdownFallbackSeconds);
    }

    /// <summary>The backend never said "ShutDown": the server stops itself, once a running upload has called back.</summary>
    public void ShutdownFallback()
    {
        SDebug.LogWarning("[ServerMatchManager] 等待主服 ShutDown 超时，主动关闭服务器");
        if (_uploadRunning)
        {
            _stopWhenUploaded = true;
            return;
        }
        networkStarter?.Shutdown();
    }

    private bool BeginEnd(string command)
    {
        if (_ending)
        {
            SDebug.LogWarning("[ServerMatchManager] 比赛已在结束流程中，忽略 " + command);
            return false;
        }
        _ending = true;
        return true;
    }

    /// <summary>A LAN game or a practice host reports nothing and stops at once; true when that was the case.</summary>
    private bool StopUnreported(string what)
    {
        if (IsLanMode) SDebug.LogInfo("[ServerMatchManager] LAN 模式：" + what + "，跳过上报，关闭服务器");
        else if (!IsDedicatedServer) SDebug.LogInfo("[ServerMatchManager] 本地模式：" + what + "，跳过上报，关闭服务器");
        else return false;
        networkStarter?.Shutdown();
        return true;
    }

    internal MatchResult BuildMatchResult(int teamAlphaWinRound, int teamBetaWinRound)
    {
        var info = _gameMatchInfo;
        return new MatchResult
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
    }

    /// <summary>Nobody is listed in a direct-join match; otherwise team Alpha's results, then team Beta's.</summary>
    private List<PlayerMatchResult> BuildCloseList()
    {
        if (IsDirectJoin) return [];
        var list = GetPlayerMatchResults(PlayerGroup.TeamAlpha);
        list.AddRange(GetPlayerMatchResults(PlayerGroup.TeamBeta));
        return list;
    }

    private void UploadReplay(Action onComplete)
    {
        _uploadRunning = true;
        _replayRecorder!.FinishAndSaveAndUpload(() =>
        {
            _uploadRunning = false;
            onComplete();
            if (_stopWhenUploaded) networkStarter?.Shutdown();
        });
    }

    /// <summary>
    /// One request of the end sequence: the next step runs once, on its reply or when no reply came within the
    /// connection's request time-out; a reply after that, or after the session is gone, is ignored.
    /// </summary>
    private void SendStep(string command, Action<Action> send, Action next)
    {
        var done = false;
        Action? timeout = null;
        void Continue()
        {
            if (done || !Alive(this)) return;
            done = true;
            if (timeout != null) CancelInvoke(timeout);
            next();
        }
        timeout = () =>
        {
            if (done) return;
            SDebug.LogWarning("[ServerMatchManager] " + command + " 回复超时，继续结束流程");
            Continue();
        };
        if (!Send(command, () => send(Continue)))
        {
            Continue();
            return;
        }
        Invoke(timeout, WebSocketConnection.InstanceIn(World)?.requestTimeout ?? 30f);
    }

    /// <summary>A request to the backend; false when there is no connection to send it on.</summary>
    private static bool Send(string command, Action send)
    {
        try
        {
            send();
            return true;
        }
        catch (InvalidOperationException e)
        {
            SDebug.LogError("[ServerMatchManager] " + command + " 无法发送: " + e.Message);
            return false;
        }
    }

    /// <summary>The replay is saved whenever the server stops or the session goes, upload or not.</summary>
    private void SaveReplay()
    {
        if (Alive(_replayRecorder)) _replayRecorder!.FinishAndSave();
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
        if (IsDedicatedServer && !IsLanMode) ServerApi.PlayerDisconnected(result);
        LeaverReported?.Invoke(result);
    }

    /// <summary>Raised with each direct-join leaver's result, whether or not it is sent to the backend.</summary>
    public event Action<PlayerMatchResult>? LeaverReported;
}
