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
            Assert.Equal(LobbyService.ServerFailed, alice.Prompts.Last());
            Assert.Empty(lobby.FormedMatches);
        }

        var lines = new List<string>();
        using var launcher = new MatchServerLauncher(Path.Combine(AppContext.BaseDirectory, "QEX.dll"), env.ServerSettings, env.LaunchFolder, 6840, 6860);
        launcher.Log += line => { lock (lines) lines.Add(line); };
        lobby.Launcher = launcher;
        await alice.CallAsync("StartMatch");
        var match = Assert.Single(lobby.FormedMatches);
        var pushed = await alice.WaitForAsync("GameMatchInfo", limit: TimeSpan.FromSeconds(90));
        var assignment = JsonDocument.Parse(pushed.Parameters![0]!).RootElement;
        Assert.Equal((match.Id, "PartnerBot", "inferno_partner", "127.0.0.1"), (assignment.GetProperty("matchId").GetString(),
            assignment.GetProperty("gameMode").GetString(), assignment.GetProperty("map").GetString(), assignment.GetProperty("serverIp").GetString()));
        Assert.InRange(assignment.GetProperty("serverPort").GetInt32(), 6840, 6860);
        Assert.Contains("ServerReady", File.ReadAllText(launcher.LogFile(match.Id)), StringComparison.Ordinal);
        lock (lines) Assert.Contains(lines, l => l.Contains("started", StringComparison.Ordinal));
    }
}
