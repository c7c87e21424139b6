/*
 * Takes rooms from creation through chat, ready marks and matchmaking to a formed match, against a
 * running backend. xUnit makes a new instance for each test, so each one gets its own server from
 * InitializeAsync and no rooms left by another. The tests send commands with CallAsync and read
 * the caller's own Room and Prompts right after it. What another player's command causes arrives
 * on its own time, so it is awaited with WaitForAsync first. FormedMatches is read from the server
 * object itself.
 */
using System.Text.Json;
using QEX.DevBackend;
using QEX.TestSupport;
using Xunit;

namespace QEX.Shared.Tests.DevBackend;

/// <summary>Rooms and matchmaking of the local backend, every player a socket of its own acted by the test.</summary>
public sealed class LobbyServiceTests : IAsyncLifetime
{
    private const string Key = "lobby-test-key";
    private DevBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key, Seed = 7 });
        // The display name carries angle brackets (bob becomes BOB plus a bold tag), so the chat
        // test meets markup in the name as well as in the message.
        foreach (var name in new[] { "alice", "bob", "carol" }) _server.Accounts.AddAccount(name, "pw", name.ToUpperInvariant() + "<b>");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<LobbySocket> Player(string name) => LobbySocket.ConnectAsync(_server, Key, name);

    private static string[] Names(JsonElement room, string team) => room.GetProperty(team).EnumerateArray().Select(p => p.GetProperty("username").GetString()!).ToArray();

    /// <summary>
    /// Usernames are joined by commas and teams by bars, in the order Alpha, Beta, Observers. Empty
    /// teams are left out, so "alice|bob" says the two are apart but not which teams they are in.
    /// </summary>
    private static string Sides(LobbyMatch match) =>
        string.Join('|', new[] { match.Alpha, match.Beta, match.Observers }.Where(s => s.Count > 0).Select(s => string.Join(',', s.Select(p => p.Username))));

    [Fact]
    public async Task A_room_is_joined_by_code_chats_safely_refuses_out_of_turn_and_passes_its_host_on()
    {
        await using var alice = await Player("alice");
        await using var bob = await Player("bob");
        await alice.CallAsync("CreateRoom", "Blasting", "2");
        var code = alice.Room.GetProperty("roomCode").GetString()!;
        Assert.Matches("^[" + LobbyService.CodeAlphabet + "]{6}$", code);

        // The code is sent in lower case to show that joining ignores case.
        await bob.CallAsync("JoinRoom", code.ToLowerInvariant());
        Assert.Equal(["bob"], Names(bob.Room, "teamBetaPlayers"));
        await alice.WaitForAsync("UpdateRoomInfo");
        Assert.Equal(["alice"], Names(alice.Room, "teamAlphaPlayers"));

        await bob.CallAsync("ChatInRoom", " <color=red>hi</color> ");
        var line = (await alice.WaitForAsync("ChatInRoom")).Parameters![0];
        // The outer spaces are trimmed and the angle brackets, in name and message alike, become
        // their full-width forms, which a client's rich text doesn't read as tags.
        Assert.Equal("BOB＜b＞: ＜color=red＞hi＜/color＞", line);

        // Out of turn: a guest cannot start or kick, the host's start waits for the guest's ready.
        await bob.CallAsync("StartMatch");
        await bob.CallAsync("KickPlayer", "alice");
        await alice.CallAsync("StartMatch");
        await bob.CallAsync("MoveToTeam", "7");
        // Each refusal goes to the player who sent the command: bob's three, in the order sent,
        // are absent from alice's list.
        Assert.Equal([LobbyRoomRules.NotHost, LobbyRoomRules.NotHost, LobbyRoomRules.UnknownTeam], bob.Prompts);
        Assert.Equal([LobbyRoomRules.NotAllReady], alice.Prompts);

        await alice.CallAsync("LeftRoom");
        await alice.WaitForAsync("LeftRoom");
        await bob.WaitForAsync("UpdateRoomInfo");
        var id = _server.Accounts.PlayerOf(bob.Session)!.Id;
        Assert.Equal(id, bob.Room.GetProperty("hostId").GetInt64());
        await alice.CallAsync("JoinRoom", "NOPE22");
        Assert.Equal("房间不存在", alice.Prompts.Last());
    }

    [Fact]
    public async Task Two_lone_bomb_rooms_form_a_match_the_third_waits_and_the_players_are_sent_to_its_server_once_ready()
    {
        await using var alice = await Player("alice");
        await using var bob = await Player("bob");
        await using var carol = await Player("carol");
        // The order matters: alice starts and waits, bob's start completes the pair, and carol
        // finds nobody left to play.
        foreach (var player in new[] { alice, bob, carol })
        {
            await player.CallAsync("CreateRoom", "Blasting", "1");
            await player.CallAsync("StartMatch");
        }
        var match = Assert.Single(_server.Lobby.FormedMatches);
        Assert.Equal("alice|bob", Sides(match));
        Assert.True(carol.Room.GetProperty("matching").GetBoolean());
        Assert.False(carol.Room.GetProperty("gaming").GetBoolean());
        // Bob's StartMatch formed the match, so alice learns of it by a push and not through a
        // call of her own.
        await alice.WaitForAsync("UpdateRoomInfo", 2);
        Assert.True(alice.Room.GetProperty("gaming").GetBoolean());

        // The match server's side of it, acted by a socket too: its port, then ready.
        await using var server = await LobbySocket.ConnectAsync(_server, Key, null);
        await server.CallAsync("ServerStarted", match.Id, "5611");
        Assert.Equal("alice", Names(JsonDocument.Parse((await server.WaitForAsync("ServerGameMatchInfo")).Parameters![0]!).RootElement, "teamAlphaPlayers").Single());
        // Players get their GameMatchInfo after this call, so the address they receive belongs to
        // a server that has reported ready.
        await server.CallAsync("ServerReady");
        foreach (var player in new[] { alice, bob })
        {
            var assignment = JsonDocument.Parse((await player.WaitForAsync("GameMatchInfo")).Parameters![0]!).RootElement;
            // The port went in as the text "5611" from the match server and comes out to the
            // players as a number.
            Assert.Equal((match.Id, "127.0.0.1", 5611, "Blasting"), (assignment.GetProperty("matchId").GetString(), assignment.GetProperty("serverIp").GetString(),
                assignment.GetProperty("serverPort").GetInt32(), assignment.GetProperty("gameMode").GetString()));
            Assert.DoesNotContain("token", assignment.ToString(), StringComparison.Ordinal);
        }
        Assert.DoesNotContain(carol.Pushes, p => p.Command == "GameMatchInfo");
    }

    [Fact]
    public async Task A_custom_room_starts_with_its_teams_and_observers_and_a_failed_server_takes_the_room_out_of_matchmaking()
    {
        await using var alice = await Player("alice");
        await using var bob = await Player("bob");
        await using var carol = await Player("carol");
        await alice.CallAsync("CreateRoom", "Blasting", "2");
        var code = alice.Room.GetProperty("roomCode").GetString()!;
        await bob.CallAsync("JoinRoom", code);
        await carol.CallAsync("JoinRoom", code);
        await bob.CallAsync("MoveToTeam", "2");
        await carol.CallAsync("MoveToTeam", "1");
        await bob.CallAsync("SwitchReady");
        await bob.CallAsync("MoveToTeam", "0");
        Assert.Equal([LobbyRoomRules.ReadyCannotMove], bob.Prompts);
        // Carol isn't ready yet, so this start is refused and no match forms. It also leaves alice
        // with one prompt.
        await alice.CallAsync("StartMatch");
        Assert.Empty(_server.Lobby.FormedMatches);
        await carol.CallAsync("SwitchReady");
        await alice.CallAsync("StartMatch");

        var match = Assert.Single(_server.Lobby.FormedMatches);
        Assert.Equal("alice|carol|bob", Sides(match));
        // The failure is triggered on the lobby directly; no match server connects in this test.
        await _server.Lobby.FailMatchAsync(match.Id);
        // The counts include the earlier refusals: alice was told NotAllReady and bob
        // ReadyCannotMove, so their failure prompt is the second, while carol's is her first.
        foreach (var (player, prompts) in new[] { (alice, 2), (bob, 2), (carol, 1) })
        {
            await player.WaitForAsync("Prompt", prompts);
            Assert.Equal(LobbyService.ServerFailed, player.Prompts.Last());
            Assert.Single(player.Pushes, p => p.Command == "GameMatchInfoClear");
        }
        await alice.WaitForAsync("UpdateRoomInfo", 8);
        Assert.False(alice.Room.GetProperty("matching").GetBoolean());
        Assert.Empty(_server.Lobby.FormedMatches);
    }
}
