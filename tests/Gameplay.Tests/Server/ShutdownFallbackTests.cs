using Code;
using Code.ApiEntity;
using QEX.DevBackend;
using Xunit;

namespace QEX.Gameplay.Tests.Server;

/// <summary>
/// A dedicated server whose backend never says "ShutDown", on the stepped console host: its two listed players
/// never come, so the bomb mode closes the match; the close list and the replay reach the backend side by side,
/// "ReplayUploadFinished" follows both, and the server stops itself 135 s of game time after the close.
/// </summary>
[Collection(ServerPortsCollection.Name)]
public sealed class ShutdownFallbackTests
{
    private static readonly PlayerMetaInfo A = new() { id = 21, username = "anna", nickname = "Anna", token = "token-anna" };
    private static readonly PlayerMetaInfo B = new() { id = 22, username = "ben", nickname = "Ben", token = "token-ben" };
    private const string FallbackWarning = "[ServerMatchManager] 等待主服 ShutDown 超时，主动关闭服务器";
    private const double Frame = 1.0 / 64.0;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_abandoned_match_stops_itself_135_seconds_after_its_close(bool closeReplyDropped)
    {
        await using var env = await MatchServerEnvironment.StartAsync();
        env.Backend.Matches.SetMatch("fallback", JsonHelper.ToJson(new GameMatchInfo
        {
            matchId = "fallback", gameMode = "Blasting", map = "Inferno", gameModeType = GameModeType.Match, teamAlphaName = "Alpha", teamBetaName = "Beta",
            teamAlphaPlayers = [A], teamBetaPlayers = [B], observers = [],
        }));
        if (closeReplyDropped) env.Backend.HoldReplies("MatchClose");
        using var server = env.StartStepped("-matchid", "fallback", "-bport", "6810", "-eport", "6900");

        // Start-up fetches the package and meets the backend over real sockets: the clock follows the wall's.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var clock = 0.0;
        BackendSession? backend = null;
        while (backend?.Received.Any(e => e.Command == "ServerReady") != true)
        {
            Assert.True(wall.Elapsed < TimeSpan.FromSeconds(60), "no ServerReady; the server wrote:\n" + server.Log);
            clock = server.Step(Math.Max(0, wall.Elapsed.TotalSeconds - clock));
            backend = env.Backend.Sessions.FirstOrDefault();
        }

        // The mode waits for its players, then closes: frame by frame, so the close's frame is known.
        var closedAt = -1.0;
        for (var frames = 0; closedAt < 0; frames++)
        {
            Assert.True(frames < 64 * 120, "the match was never closed; the server wrote:\n" + server.Log);
            clock = server.Step(Frame);
            if (server.Count("[ServerMatchManager] 比赛关闭") > 0) closedAt = clock;
        }

        // The backend's side: frames of no length while the replies and the upload come, so game time stays.
        void Pump(Func<bool> condition, string what)
        {
            var limit = System.Diagnostics.Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(limit.Elapsed < TimeSpan.FromSeconds(30), "no " + what + "; the server wrote:\n" + server.Log);
                server.Step(0);
                Thread.Sleep(1);
            }
        }
        Pump(() => env.Backend.Replays.Attempts.Any(a => a.Status == 200), "replay upload");
        if (closeReplyDropped)
        {
            // No reply: the sequence goes on once the request's time is up.
            clock = server.Step(closedAt + 30 - clock);
            Assert.True(server.Count("[ServerMatchManager] MatchClose 回复超时，继续结束流程") == 1, server.Log);
        }
        Pump(() => backend!.Received.Any(e => e.Command == "ReplayUploadFinished"), "ReplayUploadFinished");
        var commands = backend!.Received.Select(e => e.Command).Where(c => c is "GameSet" or "MatchClose" or "ReplayUploadFinished").ToList();
        Assert.Equal(["MatchClose", "ReplayUploadFinished"], commands);
        var closeList = JsonHelper.FromJson<List<PlayerMatchResult>>(backend.Received.Single(e => e.Command == "MatchClose").Parameters!.Single()!)!;
        Assert.Equal([(A.id, 0, 0, 0), (B.id, 0, 0, 0)], closeList.Select(r => (r.playerId, r.killCount, r.deathCount, r.assistCount)));

        clock = server.Step(closedAt + 134.9 - clock);
        Assert.False(server.HasExited, $"closed at {closedAt:R}, stopped by {clock:R}; the server wrote:\n{server.Log}");
        Assert.Equal(0, server.Count(FallbackWarning));

        clock = server.Step(0.2);
        Assert.Equal(0, server.WaitForExit());
        Assert.InRange(clock, closedAt + 134.9, closedAt + 135.1);
        var lines = server.Lines.ToList();
        var warning = lines.FindIndex(l => l.Contains(FallbackWarning, StringComparison.Ordinal));
        var stopping = lines.FindIndex(l => l.Contains("Shutting down server...", StringComparison.Ordinal));
        var stopped = lines.FindIndex(l => l.Contains("Server stopped", StringComparison.Ordinal));
        Assert.True(warning >= 0 && warning < stopping && stopping < stopped, server.Log);
        Assert.Equal(1, backend.Received.Count(e => e.Command == "ReplayUploadFinished"));
    }
}
