/*
 * Drives a running development server through lobby sockets and checks that refusals leave its
 * state as it was. xunit builds a new instance for every test case, so each row of the command
 * table gets its own server, seeded accounts and log. The theory snapshots the state, sends one
 * command, then compares the prompt, the log and the state; the other test sends commands without
 * a login.
 */
using System.Text.Json;
using QEX.DevBackend;
using QEX.TestSupport;
using Xunit;

namespace QEX.Shared.Tests.DevBackend;

/// <summary>Commands with missing, malformed, negative or huge parameters, and commands out of turn: each refused with a prompt and a log line, nothing changed.</summary>
public sealed class BadInputBackendTests : IAsyncLifetime
{
    private const string Key = "bad-input-key";
    private readonly List<string> _log = new();
    private DevBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key, Seed = 2 });
        // The server raises log lines from its own work while the test reads them, and List is not
        // thread-safe, so both sides take the same lock.
        _server.Log += line => { lock (_log) _log.Add(line); };
        DevAccounts.Seed(_server, "pw");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each row is a command with its raw string parameters. Some break the number ranges:
    /// 99999999999999999999 exceeds a long and 2147483648 is int.MaxValue + 1. Others are well
    /// formed but name nothing that exists or come at the wrong moment, such as StartMatch outside
    /// a room.
    /// </summary>
    public static TheoryData<string, string?[]> Commands => new()
    {
        { "BuyCase", ["-1"] },
        { "BuyCase", ["99999999999999999999"] },
        { "BuyCase", [null] },
        { "BuyCase", [] },
        { "UnboxCase", ["no-such-item"] },
        { "CraftSkin", ["null"] },
        { "CraftSkin", [JsonSerializer.Serialize(Enumerable.Range(1, 11).Select(i => "item-" + i))] },
        { "CraftSkin", ["{\"not\":\"a list\"}"] },
        { "GetInventory", ["null", "null", "null", "null", "-5", "50"] },
        { "GetInventory", ["null", "null", "null", "null", "0", "2147483647"] },
        { "MarketList", ["item-1", "-1"] },
        { "MarketList", ["item-1", "abc"] },
        { "MarketBuy", ["item-1"] },
        { "GiftSend", ["item-1", "-3"] },
        { "GiftResolve", ["x", "maybe"] },
        { "EquipSkin", [null] },
        { "DeleteInventoryItem", ["item-2"] },
        { "GetMarketListings", ["null", "null", "null", "null", "null", "price", "asc", "0", "-20"] },
        { "SendFriendRequest", [null] },
        { "AddFriendByFriendCode", ["<b>"] },
        { "AcceptFriendRequest", ["-1"] },
        { "RemoveFriend", ["abc"] },
        { "GetFriendList", ["0", "100000"] },
        { "InviteFriendToRoom", ["2147483659"] },
        { "ReadMessage", ["999"] },
        { "ReceiveSkin", [null] },
        { "QueryMatchResults", ["0", "100000"] },
        { "KickPlayer", [null] },
        { "MoveToTeam", ["2147483648"] },
        { "ChangeRoomSettings", [] },
        { "StartMatch", [] },
        { "AcceptRoomInvite", ["ABCDEF"] },
        { "JoinRoom", [new string('Z', 5000)] },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public async Task A_bad_or_untimely_command_is_refused_logged_and_changes_nothing(string command, string?[] parameters)
    {
        await using var dev1 = await LobbySocket.ConnectAsync(_server, Key, "dev1");
        string before;
        // Taken after the login and under the state's gate, so whatever connecting changes is
        // already in it and no half-made change is serialized.
        lock (_server.State.Gate) before = JsonSerializer.Serialize(_server.State.State);
        await dev1.CallAsync(command, parameters);
        Assert.Single(dev1.Prompts);
        lock (_log) Assert.Contains(_log, line => line.StartsWith("Refused " + command + " from dev1: ", StringComparison.Ordinal));
        lock (_server.State.Gate) Assert.Equal(before, JsonSerializer.Serialize(_server.State.State));
        // Room membership is asked of the lobby itself, apart from the state snapshot.
        Assert.Null(_server.Lobby.RoomOf(1001));
    }

    [Fact]
    public async Task A_socket_that_is_not_logged_in_is_refused_every_lobby_command()
    {
        await using var stranger = await LobbySocket.ConnectAsync(_server, Key, null);
        foreach (var command in new[] { "GetCurrencyBalance", "GetFriendList", "CreateRoom", "GetPlayerLevel" }) await stranger.CallAsync(command, "0", "20");
        Assert.Equal(Enumerable.Repeat(LobbyCommandHost.NotLoggedIn, 4), stranger.Prompts);
    }
}
