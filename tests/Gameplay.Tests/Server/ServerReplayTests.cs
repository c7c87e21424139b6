/*
 * Runs a real server process against a test backend, joins two clients over UDP and then examines
 * the replay left in the server's data folder. Both tests share the same start-up and differ in
 * the ending: an ordered shutdown must leave one complete compressed file, a kill must leave a raw
 * file that only a tolerant read accepts. The clients have to be stepped by the test, and the
 * server must have exited before its file is read.
 */
using System.Globalization;
using Code;
using Code.ApiEntity;
using Code.Entity;
using Code.Replay;
using Xunit;

namespace QEX.Gameplay.Tests.Server;

/// <summary>What a dedicated server in a child process leaves of its match: the replay its recorder wrote.</summary>
[Collection(ServerPortsCollection.Name)]
public sealed class ServerReplayTests
{
    private static readonly TimeSpan BackendWait = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The order matters: the first player is listed in team Alpha and the second in Beta, and the
    /// replay header is expected to name them in that order.
    /// </summary>
    private static readonly PlayerMetaInfo[] Players =
    [
        new() { id = 11, nickname = "Ann", token = "token-11" },
        new() { id = 12, nickname = "Bo", token = "token-12" },
    ];

    /// <summary>A described match of two players, both joined over UDP and seen by their clients for a while.</summary>
    private static async Task<(MatchServerProcess Server, MatchClient[] Clients)> StartMatchAsync(MatchServerEnvironment env, string matchId)
    {
        // The match and the tokens are registered before the process starts, so the backend can
        // answer whenever the server or a joining client needs them.
        env.Backend.Matches.SetMatch(matchId, JsonHelper.ToJson(new GameMatchInfo
        {
            matchId = matchId, gameMode = "PropPractice", map = "Inferno", gameModeType = GameModeType.Match,
            teamAlphaPlayers = [Players[0]], teamBetaPlayers = [Players[1]],
        }));
        foreach (var player in Players) env.Backend.Matches.SetToken(player.token!, JsonHelper.ToJson(player));
        var server = env.Start("-matchid", matchId, "-bport", "6500", "-eport", "6600");
        // The port is any free one of the range, so it is taken from the log: "Starting server on
        // port 6500." splits into "6500." and loses its full stop.
        var port = int.Parse(server.WaitForLine("Starting server on port ").Split("port ")[1].TrimEnd('.'), CultureInfo.InvariantCulture);
        server.WaitForLine("[Replay] recording started: ", BackendWait);
        Assert.Contains(server.Lines, l => l.Contains("[Replay] recorder armed, waiting for first tick.", StringComparison.Ordinal));
        var clients = Players.Select(p => new MatchClient(p, "client-" + p.id)).ToArray();
        foreach (var client in clients) client.Connect(port);
        foreach (var client in clients) client.RunUntil(() => client.OwnCharacter != null, "its own character");
        return (server, clients);
    }

    private static void RunBoth(MatchClient[] clients, uint ticks)
    {
        // The target is relative to the last server tick the first client has seen, so the wait
        // measures the server's progress and not the number of client steps.
        var until = clients[0].Peer.Manager.TimeManager.LastPacketTick + ticks;
        clients[0].RunUntil(() =>
        {
            // The second client is stepped inside the condition, since RunUntil is called on the
            // first one alone and the other would otherwise stand still.
            clients[1].Step();
            return clients[0].Peer.Manager.TimeManager.LastPacketTick >= until;
        }, "the server's ticks go on");
    }

    [Fact]
    public async Task A_server_stopped_by_the_backend_leaves_one_compressed_replay_of_its_players_that_reads_strictly()
    {
        await using var env = await MatchServerEnvironment.StartAsync();
        var (server, clients) = await StartMatchAsync(env, "rec m/1");
        using var _ = server;
        RunBoth(clients, 64);
        var session = (await Task.WhenAll(Enumerable.Range(0, 1).Select(i => env.Backend.WaitForSessionAsync(i, BackendWait))))[0];
        await session.PushAsync("ShutDown");
        // Waiting for the exit comes before looking at the folder, so the recorder can no longer
        // be writing or compressing.
        Assert.Equal(0, server.WaitForExit());
        foreach (var client in clients) client.Dispose();

        // A single file also proves that no raw file stays beside the compressed one.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(env.DataFolder(0), "replays")));
        // The space and the slash of "rec m/1" both become underscores in the file name, while the
        // header checked below keeps the id unchanged.
        Assert.Matches(@"rec_m_1_\d{8}_\d{6}\.qexr\.gz$", Path.GetFileName(file));
        Assert.Contains(server.Lines, l => l.Contains("[Replay] saved " + file + " (", StringComparison.Ordinal));
        var document = ReplayFileReader.Read(ReplayCompression.Decompress(File.ReadAllBytes(file)), allowTruncated: false);
        Assert.Equal("rec m/1", document.header!.matchId);
        Assert.Equal(["Ann", "Bo"], document.header.players!.Take(2).Select(p => p!.nickname));
        Assert.Equal([(int)PlayerGroup.TeamAlpha, (int)PlayerGroup.TeamBeta], document.header.players!.Take(2).Select(p => p!.playerGroup));
        Assert.True(document.frames!.Count >= 64, "frames: " + document.frames.Count);
        Assert.Equal(document.frames.Count, document.frames.Select(f => f.tick).Distinct().Count());
        // Superset asks only that actors 0 and 1 are among the spawned players; further player
        // spawns are allowed.
        var players = document.events!.Where(e => e.type == ReplayEventType.ActorSpawn && e.value == (int)ReplayEntityKind.Player).Select(e => (int)e.actorB).ToHashSet();
        Assert.Superset(new HashSet<int> { 0, 1 }, players);
    }

    [Fact]
    public async Task A_server_killed_mid_match_leaves_a_raw_file_missing_at_most_its_last_two_seconds()
    {
        await using var env = await MatchServerEnvironment.StartAsync();
        var (server, clients) = await StartMatchAsync(env, "killed");
        using var _ = server;
        RunBoth(clients, 5 * 32);
        // Read before the kill, so the server had certainly reached this tick while it was alive.
        var seen = clients[0].Peer.Manager.TimeManager.LastPacketTick;
        System.Diagnostics.Process.GetProcessById(server.ProcessId).Kill();
        server.WaitForExit();
        foreach (var client in clients) client.Dispose();

        var file = Assert.Single(Directory.GetFiles(Path.Combine(env.DataFolder(0), "replays")));
        Assert.EndsWith(".qexr", file, StringComparison.Ordinal);
        // The strict read must fail first, which shows that the file really is cut short and that
        // the tolerant read below is put to use.
        Assert.ThrowsAny<Exception>(() => ReplayFileReader.Read(File.ReadAllBytes(file), allowTruncated: false));
        var document = ReplayFileReader.Read(File.ReadAllBytes(file), allowTruncated: true);
        var last = document.frames!.Max(f => f.tick);
        // Two seconds are 64 ticks here: if the client saw tick 500, the last frame kept must be
        // 436 or later. The 160 ticks run before the kill exceed that allowance.
        Assert.True(last + 2 * 32 >= seen, $"last frame {last}, the client saw tick {seen}");
    }
}
