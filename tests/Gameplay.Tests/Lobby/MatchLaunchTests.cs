/*
 * Runs the whole path from a lobby command to a running dedicated server process. Each test starts
 * a backend environment, connects players over sockets, gives the lobby a MatchServerLauncher and
 * sends CreateRoom and StartMatch. The lobby then answers with a GameMatchInfo push once the
 * server is ready, or with GameMatchInfoClear and a prompt if it dies first. The launcher has to
 * be set before StartMatch, since that call forms the match.
 */
using System.Text.Json;
using QEX.DevBackend;
using QEX.Gameplay.Tests.Server;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

/// <summary>The local backend sends a formed match to a dedicated server it starts itself, and its players to that server.</summary>
[Collection(ServerPortsCollection.Name)]
public sealed class MatchLaunchTests
{
    [Fact]
    public async Task A_partner_room_starts_alone_on_a_launched_server_and_a_server_that_dies_first_sends_its_players_back()
    {
        await using var env = await MatchServerEnvironment.StartAsync();
        env.Backend.Accounts.AddAccount("alice", "pw", "Alice");
        await using var alice = await LobbySocket.ConnectAsync(env.Backend, MatchServerEnvironment.Key, "alice");
        var lobby = env.Backend.Lobby;

        // A server that cannot run exits before it is ready: the match fails and the room leaves matchmaking.
        using (var broken = new MatchServerLauncher(Path.Combine(env.LaunchFolder, "missing.dll"), env.ServerSettings, env.LaunchFolder, 6840, 6860))
        {
            lobby.Launcher = broken;
            await alice.CallAsync("CreateRoom", "PartnerBot", "1");
            await alice.CallAsync("StartMatch");
            await alice.WaitForAsync("GameMatchInfoClear");
            await alice.WaitForAsync("Prompt");
            // The player has to be told why the match vanished, and the match must also be gone
            // from the lobby's list, or the next Assert.Single would find two.
            Assert.Equal(LobbyService.ServerFailed, alice.Prompts.Last());
            Assert.Empty(lobby.FormedMatches);
        }

        var lines = new List<string>();
        using var launcher = new MatchServerLauncher(Path.Combine(AppContext.BaseDirectory, "QEX.dll"), env.ServerSettings, env.LaunchFolder, 6840, 6860);
        // Log lines can arrive on another thread while the test is reading, so both sides lock the
        // same list.
        launcher.Log += line => { lock (lines) lines.Add(line); };
        lobby.Launcher = launcher;
        // No second CreateRoom: the room survived the failed launch and can start again, which
        // proves that it really left matchmaking.
        await alice.CallAsync("StartMatch");
        var match = Assert.Single(lobby.FormedMatches);
        // Allows up to 90 seconds because a real process has to start and report ready before the
        // push is sent.
        var pushed = await alice.WaitForAsync("GameMatchInfo", limit: TimeSpan.FromSeconds(90));
        var assignment = JsonDocument.Parse(pushed.Parameters![0]!).RootElement;
        Assert.Equal((match.Id, "PartnerBot", "inferno_partner", "127.0.0.1"), (assignment.GetProperty("matchId").GetString(),
            assignment.GetProperty("gameMode").GetString(), assignment.GetProperty("map").GetString(), assignment.GetProperty("serverIp").GetString()));
        // The port must come from the range given to the launcher, with both ends included.
        Assert.InRange(assignment.GetProperty("serverPort").GetInt32(), 6840, 6860);
        // Read straight after the push, so the server must have logged its readiness before the
        // player was sent to it.
        Assert.Contains("ServerReady", File.ReadAllText(launcher.LogFile(match.Id)), StringComparison.Ordinal);
        lock (lines) Assert.Contains(lines, l => l.Contains("started", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_matches_at_once_run_on_two_launched_servers_of_their_own_ports()
    {
        await using var env = await MatchServerEnvironment.StartAsync();
        env.Backend.Accounts.AddAccount("alice", "pw", "Alice");
        env.Backend.Accounts.AddAccount("bob", "pw", "Bob");
        await using var alice = await LobbySocket.ConnectAsync(env.Backend, MatchServerEnvironment.Key, "alice");
        await using var bob = await LobbySocket.ConnectAsync(env.Backend, MatchServerEnvironment.Key, "bob");
        // Declared last and therefore disposed first, before the sockets and the environment whose
        // launch folder it uses.
        using var launcher = new MatchServerLauncher(Path.Combine(AppContext.BaseDirectory, "QEX.dll"), env.ServerSettings, env.LaunchFolder, 6840, 6860);
        env.Backend.Lobby.Launcher = launcher;
        // Starts both matches before waiting for either, so the two launches overlap and compete
        // for ports in the same range.
        foreach (var player in new[] { alice, bob })
        {
            await player.CallAsync("CreateRoom", "PartnerBot", "1");
            await player.CallAsync("StartMatch");
        }
        var assignments = new List<JsonElement>();
        foreach (var player in new[] { alice, bob })
            assignments.Add(JsonDocument.Parse((await player.WaitForAsync("GameMatchInfo", limit: TimeSpan.FromSeconds(90))).Parameters![0]!).RootElement);
        Assert.Equal(2, env.Backend.Lobby.FormedMatches.Count);
        Assert.Equal(2, assignments.Select(a => a.GetProperty("matchId").GetString()).Distinct().Count());
        // Two different ports show that the second launch did not take the one already given to
        // the first.
        Assert.Equal(2, assignments.Select(a => a.GetProperty("serverPort").GetInt32()).Distinct().Count());
        // Each match is looked up by its own log file, so one ready server cannot vouch for both.
        Assert.All(env.Backend.Lobby.FormedMatches, m => Assert.Contains("ServerReady", File.ReadAllText(launcher.LogFile(m.Id)), StringComparison.Ordinal));
    }
}
