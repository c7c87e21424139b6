/*
 * Checks how a match session ends, by calling GameSet or MatchClose on the server and reading what
 * a local backend received. After GameSet, its reply or a time-out releases MatchClose, and
 * ReplayUploadFinished follows once the close report and the replay upload are both done;
 * MatchClose alone skips the first report. Tests hold replies or script upload answers to stop the
 * sequence at one step. Network progress is awaited by pumping, while time-outs, retries and the
 * fall-back stop run on game time, which StepSeconds advances. Practice and LAN hosts stop at once
 * and report nothing.
 */
using Code.ApiEntity;
using Code.Entity;
using QEX.DevBackend;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Session;

/// <summary>
/// The end of a match on a server that reports, against a real local backend: the order of the reports,
/// each step bounded by the request time-out, one "ReplayUploadFinished", the fall-back stop and the
/// results of players without a row.
/// </summary>
public sealed class MatchEndTests
{
    /// <summary>
    /// Nobody connects for these players; their ids 101, 102 and 103 are the ones in the expected
    /// JSON, with A alone in Alpha and B and C in Beta.
    /// </summary>
    private static readonly PlayerMetaInfo A = SessionRig.DefaultPlayer(1);
    private static readonly PlayerMetaInfo B = SessionRig.DefaultPlayer(2);
    private static readonly PlayerMetaInfo C = SessionRig.DefaultPlayer(3);

    private static GameMatchInfo Match(GameModeType type = GameModeType.Match) => new()
    {
        matchId = "end1", gameModeType = type, map = "Inferno", teamAlphaName = "Alpha", teamBetaName = "Beta",
        teamAlphaPlayers = [A], teamBetaPlayers = [B, C],
    };

    private static SessionRig Rig() => new(clients: 0, reportsToBackend: true);

    /// <summary>
    /// Reads the first backend connection, which must exist by then, and returns its matching
    /// commands in the order received. The array is a snapshot, so a wait has to call this again on
    /// each check.
    /// </summary>
    private static BackendEnvelope[] Sent(SessionRig s, string command) =>
        s.Backend.Sessions[0].Received.Where(e => e.Command == command).ToArray();

    /// <summary>Runs the server's frames of game time (each at most the loop's longest frame).</summary>
    private static void StepSeconds(SessionRig s, double seconds)
    {
        // A span is cut into frames of at most 0.25 s: 0.6 s runs as 0.25, 0.25 and 0.1. The 1e-6
        // tolerance ends the loop when rounding to float leaves the clock a hair short, instead of
        // running another tiny frame.
        var time = s.Rig.Server.World.Time;
        var until = time.TimeAsDouble + seconds;
        while (time.TimeAsDouble < until - 1e-6) s.Rig.Server.Step((float)Math.Min(0.25, until - time.TimeAsDouble));
    }

    /// <summary>
    /// Waits for at least count messages, so an extra one does not fail here; tests that need
    /// exactly one check the number afterwards.
    /// </summary>
    private static void PumpUntilSent(SessionRig s, string command, int count = 1) =>
        s.Rig.PumpUntil(() => Sent(s, command).Length >= count, "\"" + command + "\" sent " + count + " time(s)");

    [Fact]
    public async Task GameSet_reports_the_result_then_the_close_list_after_its_reply_then_the_upload_and_a_second_end_reports_nothing()
    {
        using var log = new LogCapture();
        using var s = Rig();
        // Holding this reply stops the sequence after the first report, which lets the test
        // release it by hand and see the close list follow.
        s.Backend.HoldReplies("GameSet");
        s.Describe(Match());
        s.Rig.OnServer(() =>
        {
            // A kills B before the end, which is where killCount 1 for 101, deathCount 1 for 102
            // and the one kill record in the expected JSON come from.
            s.Session.ScoreInfoAddKill(new DeadInfo { KillerInfo = s.Session.FindPlayerInfo(A.id), ItemTypeId = "ak47" }, s.Session.FindPlayerInfo(B.id));
            s.Session.GameSet(13, 7);
        });
        PumpUntilSent(s, "GameSet");
        Assert.Equal(ExpectedResult, Sent(s, "GameSet")[0].Parameters!.Single());
        s.Rig.PumpUntil(() => s.Backend.Sessions[0].Received.Count(e => e.Command == "GameSet") == 1 && Sent(s, "MatchClose").Length == 0, "nothing after the held reply");

        await s.Backend.Sessions[0].ReplyAsync(Sent(s, "GameSet")[0].Id);
        PumpUntilSent(s, "ReplayUploadFinished");
        Assert.Equal(ExpectedCloseList, Sent(s, "MatchClose").Single().Parameters!.Single());

        s.Rig.OnServer(() =>
        {
            s.Session.GameSet(1, 0);
            s.Session.MatchClose();
        });
        Assert.True(log.Has("[ServerMatchManager] 比赛已在结束流程中，忽略 GameSet"));
        Assert.True(log.Has("[ServerMatchManager] 比赛已在结束流程中，忽略 MatchClose"));
        Assert.Equal([1, 1, 1], new[] { "GameSet", "MatchClose", "ReplayUploadFinished" }.Select(c => Sent(s, c).Length));
    }

    [Fact]
    public async Task A_reply_that_never_comes_lets_the_sequence_go_on_after_the_time_out_and_a_late_one_changes_nothing()
    {
        using var log = new LogCapture();
        using var s = Rig();
        s.Backend.HoldReplies("GameSet");
        s.Describe(Match());
        s.Rig.OnServer(() => s.Session.GameSet(2, 1));
        PumpUntilSent(s, "GameSet");
        // 29.5 s is still inside the wait for the reply; 0.6 s more makes 30.1 s, which is past
        // the request time-out, and the close report goes out without an answer.
        StepSeconds(s, 29.5);
        Assert.Empty(Sent(s, "MatchClose"));
        StepSeconds(s, 0.6);
        PumpUntilSent(s, "ReplayUploadFinished");
        Assert.True(log.Has("[ServerMatchManager] GameSet 回复超时，继续结束流程", LogLevel.Warning));

        // The late reply, then one whose answer comes after it on the same connection.
        await s.Backend.Sessions[0].ReplyAsync(Sent(s, "GameSet")[0].Id);
        var answered = false;
        s.Rig.OnServer(() => Code.WebsocketApi.ServerApi.ServerReady(() => answered = true));
        s.Rig.PumpUntil(() => answered, "a reply after the late one");
        Assert.Single(Sent(s, "MatchClose"));
    }

    [Fact]
    public void A_direct_join_close_reports_no_one_and_the_fall_back_stops_the_server_135_s_after_the_end_began()
    {
        using var log = new LogCapture();
        using var s = Rig();
        s.Describe(Match(GameModeType.DirectJoin));
        s.Rig.OnServer(() => s.Session.MatchClose());
        PumpUntilSent(s, "ReplayUploadFinished");
        // The match lists three players, but in DirectJoin mode the close list is empty.
        Assert.Equal("[]", Sent(s, "MatchClose").Single().Parameters!.Single());

        StepSeconds(s, 40);
        // Scheduling again after 40 s must not restart the countdown: 40 + 94.9 = 134.9 s leaves
        // the server running, and 0.15 s more makes 135.05 s and stops it. A restarted countdown
        // would have run until 175 s.
        s.Rig.OnServer(() => s.Session.ScheduleShutdownFallback());
        StepSeconds(s, 94.9);
        Assert.True(s.Rig.Server.Server.Started);
        Assert.False(log.Has("等待主服 ShutDown 超时"));
        StepSeconds(s, 0.15);
        Assert.False(s.Rig.Server.Server.Started);
        Assert.True(log.Has("[ServerMatchManager] 等待主服 ShutDown 超时，主动关闭服务器", LogLevel.Warning));
    }

    [Fact]
    public void A_listed_player_without_a_row_is_reported_at_zero_with_one_warning()
    {
        using var log = new LogCapture();
        using var s = Rig();
        s.Describe(Match());
        s.Rig.OnServer(() =>
        {
            s.Session.ScoreInfoAddKill(new DeadInfo { KillerInfo = s.Session.FindPlayerInfo(C.id), ItemTypeId = "ak47" }, s.Session.FindPlayerInfo(A.id));
            // B loses its row before the result is built, but the match still lists B, so the
            // report follows the list and fills in zeros. C's kill and A's death show that
            // existing rows are still used.
            s.Session.DeleteScorePanelInfoItem(B.id);
            s.Session.GameSet(0, 1);
        });
        PumpUntilSent(s, "MatchClose");
        var result = Code.JsonHelper.FromJson<MatchResult>(Sent(s, "GameSet").Single().Parameters!.Single()!)!;
        Assert.Equal([(B.id, 0, 0), (C.id, 1, 0)], result.teamBetaPlayerMatchResults!.Select(r => (r.playerId, r.killCount, r.deathCount)));
        Assert.Equal(1, result.teamAlphaPlayerMatchResults!.Single().deathCount);
        Assert.Equal(1, log.Count("[ServerMatchManager] 玩家 102 没有计分板记录，按 0 上报"));
    }

    [Fact]
    public async Task An_abandoned_match_uploads_its_replay_beside_the_close_report_and_the_later_of_the_two_tells_the_backend_once()
    {
        using var s = Rig();
        // With no GameSet, the close report and the upload run side by side. Holding the close
        // reply makes the upload finish first, and the finished message has to wait for the reply.
        s.Backend.HoldReplies("MatchClose");
        s.Describe(Match());
        s.Rig.StepTicks(8);
        Assert.NotNull(s.Rig.OnServer(() => s.Session.Recorder));
        s.Rig.OnServer(() => s.Session.MatchClose());
        PumpUntilSent(s, "MatchClose");
        s.Rig.PumpUntil(() => s.Backend.Replays.Stored.ContainsKey("end1"), "the replay uploaded");
        s.Rig.Step(4);
        Assert.Empty(Sent(s, "ReplayUploadFinished"));

        await s.Backend.Sessions[0].ReplyAsync(Sent(s, "MatchClose")[0].Id);
        PumpUntilSent(s, "ReplayUploadFinished");
        s.Rig.Step(4);
        Assert.Single(Sent(s, "ReplayUploadFinished"));
        Assert.True(s.Rig.OnServer(() => s.Session.ShutdownFallbackScheduled));
    }

    [Fact]
    public void A_close_reply_before_an_upload_retried_after_two_503s_gives_one_ReplayUploadFinished_after_the_upload()
    {
        using var log = new LogCapture();
        using var s = Rig();
        // The first two uploads are answered 503 and the third 200. The close reply is not held,
        // so here the upload is the later of the two.
        s.Backend.Replays.ScriptUploadAnswers(503, 503);
        s.Describe(Match());
        s.Rig.StepTicks(8);
        s.Rig.OnServer(() => s.Session.MatchClose());
        PumpUntilSent(s, "MatchClose");
        // Each pair is the number of the failed attempt and the wait before the next: 2 s after
        // the first, 5 s after the second, both in game time.
        foreach (var (attempts, retryDelay) in new[] { (1, 2.0), (2, 5.0) })
        {
            // The retry's wait starts once the server has handled the answer, not when the backend sent it.
            s.Rig.PumpUntil(() => log.Has("[Replay] upload retry #" + attempts, LogLevel.Warning), "the answer to upload attempt " + attempts + " handled");
            s.Rig.Step(4);
            Assert.Empty(Sent(s, "ReplayUploadFinished"));
            StepSeconds(s, retryDelay);
        }
        PumpUntilSent(s, "ReplayUploadFinished");
        Assert.Equal([503, 503, 200], s.Backend.Replays.Attempts.Select(a => a.Status));
        Assert.True(s.Backend.Replays.Stored.ContainsKey("end1"));
        s.Rig.Step(4);
        Assert.Single(Sent(s, "ReplayUploadFinished"));
    }

    [Fact]
    public async Task The_fall_back_firing_while_the_upload_is_held_stops_the_server_only_once_the_upload_called_back()
    {
        using var log = new LogCapture();
        using var s = Rig();
        s.Backend.Replays.HoldUploadAnswers();
        s.Describe(Match());
        s.Rig.StepTicks(8);
        s.Rig.OnServer(() => s.Session.MatchClose());
        PumpUntilSent(s, "MatchClose");
        s.Rig.PumpUntil(() => s.Backend.Replays.WaitingUploads == 1, "the upload held");
        // Past 135 s the fall-back has fired and logged, yet the server still runs: the stop
        // itself waits for the upload's callback.
        StepSeconds(s, 135.1);
        Assert.True(log.Has("[ServerMatchManager] 等待主服 ShutDown 超时，主动关闭服务器", LogLevel.Warning));
        Assert.True(s.Rig.Server.Server.Started);

        s.Backend.Replays.ReleaseUploadAnswers();
        s.Rig.PumpUntil(() => !s.Rig.Server.Server.Started, "the server stopped after the upload");
        // The server has already stopped, so the test waits on the backend's side for a message
        // that may still be on its way.
        await s.Backend.Sessions[0].WaitForCommandAsync("ReplayUploadFinished");
        Assert.True(s.Backend.Replays.Stored.ContainsKey("end1"));
    }

    [Fact]
    public async Task ShutDown_during_the_upload_stops_the_server_with_the_replay_saved()
    {
        using var s = Rig();
        s.Backend.Replays.HoldUploadAnswers();
        s.Describe(Match());
        s.Rig.StepTicks(8);
        s.Rig.OnServer(() => s.Session.MatchClose());
        s.Rig.PumpUntil(() => s.Backend.Replays.WaitingUploads == 1, "the upload held");
        // A pushed ShutDown does not wait for the upload, unlike the fall-back: the answer is
        // still held when the server stops, and the replay remains as a .gz file on disk.
        await s.Backend.Sessions[0].PushAsync("ShutDown");
        s.Rig.PumpUntil(() => !s.Rig.Server.Server.Started, "the server stopped by the push");
        var saved = s.Rig.OnServer(() => s.Session.Recorder!.CurrentPath);
        Assert.EndsWith(".gz", saved);
        Assert.True(File.Exists(saved));
        s.Backend.Replays.ReleaseUploadAnswers();
    }

    /// <summary>
    /// A practice or LAN host with a certified backend connection: the LAN game's player joins, chats and leaves (a
    /// practice host admits only its own player, who chats), then the match ends; the backend hears none of it.
    /// </summary>
    [Theory]
    [InlineData(SessionHost.Practice, "GameSet", "[ServerMatchManager] 本地模式：比赛结束，跳过上报，关闭服务器")]
    [InlineData(SessionHost.Practice, "MatchClose", "[ServerMatchManager] 本地模式：比赛关闭，跳过上报，关闭服务器")]
    [InlineData(SessionHost.Lan, "GameSet", "[ServerMatchManager] LAN 模式：比赛结束，跳过上报，关闭服务器")]
    [InlineData(SessionHost.Lan, "MatchClose", "[ServerMatchManager] LAN 模式：比赛关闭，跳过上报，关闭服务器")]
    public void A_host_reports_nothing_of_its_players_or_its_end_and_stops_at_once(SessionHost host, string end, string line)
    {
        using var log = new LogCapture();
        var lan = host == SessionHost.Lan;
        using var s = new SessionRig(clients: lan ? 1 : 0, host: host);
        var hostPlayer = SessionRig.DefaultPlayer(0);
        s.Describe(new GameMatchInfo
        {
            matchId = "host1", gameModeType = lan ? GameModeType.DirectJoin : GameModeType.Match, map = "Inferno",
            teamAlphaName = "Team A", teamBetaName = "Team B", teamAlphaPlayers = [hostPlayer], teamBetaPlayers = [],
        });
        s.Rig.StepUntil(() => s.Rig.Server.Client.Connection.IsAuthenticated, "the host's own client in");
        // By default the host's own client speaks. In the LAN case client 0, which is player P1,
        // takes over, and it may join though the match lists just the host.
        var speaker = s.Rig.Server;
        var left = new List<long>();
        if (lan)
        {
            // A LAN leaver is still announced inside the process through this event, which gives
            // the test something to wait for while the backend must hear nothing.
            s.Rig.OnServer(() => s.Session.LeaverReported += r => left.Add(r.playerId));
            speaker = s.Clients[0];
            s.Connect(speaker);
            s.Rig.StepUntil(() => speaker.Client.Connection.IsAuthenticated, "the LAN player in");
        }
        s.Rig.StepUntil(() => s.ClientChannel(speaker)?.ScorePanelInfo != null, "the speaker's match set up");
        var nickname = lan ? "P1" : "P0";
        s.ClientChannel(speaker).SendGameMessage("gg");
        s.Rig.StepUntil(() => log.Has("[Chat] " + nickname + ": gg"), "the chat line");
        if (lan)
        {
            speaker.Client.StopConnection();
            s.Rig.StepUntil(() => left.Count == 1, "the LAN player gone");
        }

        s.Rig.OnServer(() =>
        {
            if (end == "GameSet") s.Session.GameSet(1, 0);
            else s.Session.MatchClose();
        });
        // No frame is stepped between the call and this check: a host stops within the call
        // itself.
        Assert.False(s.Rig.Server.Server.Started);
        Assert.True(log.Has(line));
        var answered = false;
        // ServerReady serves as a marker: its answer comes over the same connection, so a report
        // sent before it would have reached the backend by then.
        s.Rig.OnServer(() => Code.WebsocketApi.ServerApi.ServerReady(() => answered = true));
        s.Rig.PumpUntil(() => answered, "a reply after anything the host could have sent");
        Assert.DoesNotContain(s.Backend.Sessions[0].Received,
            e => e.Command is "GameSet" or "MatchClose" or "ReplayUploadFinished" or "PlayerDisconnected" or "AuthToken" or "CheckTextSafety");
        Assert.False(s.Rig.OnServer(() => s.Session.ShutdownFallbackScheduled));
    }

    /// <summary>
    /// Compared as text, so field order and fields at their default value matter too; a field added
    /// to the result, or moved in it, changes this string.
    /// </summary>
    private const string ExpectedResult =
        "{\"id\":0,\"matchId\":\"end1\",\"teamAlphaName\":\"Alpha\",\"teamBetaName\":\"Beta\",\"teamAlphaWinCount\":13,\"teamBetaWinCount\":7,\"teamAlphaPlayerMatchResults\":[{\"id\":0,\"playerId\":101,\"killCount\":1,\"deathCount\":0,\"assistCount\":0,\"onlineSeconds\":0}],\"teamBetaPlayerMatchResults\":[{\"id\":0,\"playerId\":102,\"killCount\":0,\"deathCount\":1,\"assistCount\":0,\"onlineSeconds\":0},{\"id\":0,\"playerId\":103,\"killCount\":0,\"deathCount\":0,\"assistCount\":0,\"onlineSeconds\":0}],\"killRecords\":[{\"killerId\":101,\"victimId\":102,\"assistId\":0,\"flashAssistId\":0,\"throughSmoke\":false,\"blind\":false,\"noScope\":false,\"itemTypeId\":\"ak47\",\"headshot\":false}],\"gameMode\":\"SessionTest\",\"gameModeType\":1,\"map\":\"Inferno\",\"serverPort\":0}";
    private const string ExpectedCloseList =
        "[{\"id\":0,\"playerId\":101,\"killCount\":1,\"deathCount\":0,\"assistCount\":0,\"onlineSeconds\":0},{\"id\":0,\"playerId\":102,\"killCount\":0,\"deathCount\":1,\"assistCount\":0,\"onlineSeconds\":0},{\"id\":0,\"playerId\":103,\"killCount\":0,\"deathCount\":0,\"assistCount\":0,\"onlineSeconds\":0}]";
}
