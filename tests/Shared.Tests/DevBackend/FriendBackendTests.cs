/*
 * Exercises the friend and room commands as several players see them, each test on a fresh server
 * with three accounts. Commands go out on one player's socket, and the test waits for the pushes
 * they cause on that socket and on others. Where a count is passed to WaitForAsync, an earlier
 * push of the same name has already arrived. Setup that is not under test is written straight into
 * the server's state under its gate, and the paging test calls FriendRules without a socket.
 */
using System.Globalization;
using System.Text.Json;
using QEX.DevBackend;
using QEX.TestSupport;
using Xunit;

namespace QEX.Shared.Tests.DevBackend;

/// <summary>Friends, invites and public rooms over the real socket, every player a socket of its own.</summary>
public sealed class FriendBackendTests : IAsyncLifetime
{
    private const string Key = "friend-test-key";
    private DevBackendServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key, Seed = 11 });
        // The nicknames contain markup on purpose; the pushes checked below carry them unchanged.
        foreach (var name in new[] { "alice", "bob", "carol" }) _server.Accounts.AddAccount(name, "pw", name + "<i>");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<LobbySocket> Player(string name) => LobbySocket.ConnectAsync(_server, Key, name);

    private PlayerProfile Profile(string name) => _server.State.ProfileByUsername(name)!;

    /// <summary>
    /// Ids travel as strings in command parameters; the invariant culture keeps their form
    /// independent of the machine.
    /// </summary>
    private static string Id(PlayerProfile player) => player.Id.ToString(CultureInfo.InvariantCulture);

    private static JsonElement Json(BackendEnvelope push) => JsonDocument.Parse(push.Parameters![0]!).RootElement;

    /// <summary>
    /// Flattens a relations push into "id:RELATION" texts in the order received, so one comparison
    /// covers ids, relations and order.
    /// </summary>
    private static string[] Relations(BackendEnvelope push) =>
        Json(push).EnumerateArray().Select(r => r.GetProperty("playerId").GetInt64() + ":" + r.GetProperty("relation").GetString()).ToArray();

    [Fact]
    public async Task Players_become_friends_by_code_page_their_list_ask_relations_and_part_with_both_told()
    {
        await using var alice = await Player("alice");
        await using var bob = await Player("bob");
        var code = Profile("bob").FriendCode;
        Assert.Matches("^[" + LobbyStore.FriendCodeAlphabet + "]{6}$", code);
        // The state holds just the three accounts here, so three distinct codes mean that none is
        // shared.
        Assert.Equal(3, _server.State.State.Players.Values.Select(p => p.FriendCode).Distinct().Count());

        // Sent in lower case to show that the search ignores case. SendAsync is used because the
        // order of the result and the completion is itself under test.
        await alice.SendAsync("SearchPlayerByFriendCode", code.ToLowerInvariant());
        await alice.WaitForAsync("CompletedRpc");
        var pushes = alice.Pushes.Select(p => p.Command).ToList();
        // The result has to be pushed before the completion, so a client that waits for the
        // completion already has its answer.
        Assert.True(pushes.IndexOf("PlayerSearchResult") < pushes.IndexOf("CompletedRpc"));
        var found = Json(await alice.WaitForAsync("PlayerSearchResult"));
        Assert.Equal((Profile("bob").Id, FriendRules.None), (found.GetProperty("id").GetInt64(), found.GetProperty("relation").GetString()));
        await alice.CallAsync("SearchPlayerByFriendCode", "ZZZZZZ");
        // An unknown code brings no further result, so the push from the first search stays the
        // only one.
        Assert.Single(alice.Pushes, p => p.Command == "PlayerSearchResult");

        await alice.CallAsync("AddFriendByFriendCode", code);
        var request = Json(await bob.WaitForAsync("UpdatePendingRequests")).EnumerateArray().Single();
        Assert.Equal("alice<i>", request.GetProperty("senderNickname").GetString());
        // The request from alice is still open, so it blocks a second one from her and also one
        // from bob in the other direction, each with its own tip.
        await alice.CallAsync("SendFriendRequest", "bob");
        await alice.CallAsync("SendFriendRequest", "alice");
        await bob.CallAsync("SendFriendRequest", "alice");
        Assert.Equal([FriendRules.BlockedTip(FriendRules.OutgoingPending), FriendRules.BlockedTip(FriendRules.Self)], alice.Prompts);
        Assert.Equal([FriendRules.BlockedTip(FriendRules.IncomingPending)], bob.Prompts);

        // The sender cannot accept her own request: for alice its id counts as unknown, and only
        // bob's call makes the friendship.
        await alice.CallAsync("AcceptFriendRequest", request.GetProperty("requestId").GetInt64().ToString(CultureInfo.InvariantCulture));
        Assert.Equal(FriendRules.NoSuchRequest, alice.Prompts.Last());
        await bob.CallAsync("AcceptFriendRequest", request.GetProperty("requestId").GetInt64().ToString(CultureInfo.InvariantCulture));
        await alice.WaitForAsync("FriendListChanged");
        await bob.WaitForAsync("FriendListChanged");
        // The first push brought bob the request; the second shows it gone once accepted.
        Assert.Empty(Json(await bob.WaitForAsync("UpdatePendingRequests", 2)).EnumerateArray());

        await alice.CallAsync("GetFriendList", "0", "20");
        var page = Json(await alice.WaitForAsync("UpdateFriendListPage"));
        var friend = page.GetProperty("items").EnumerateArray().Single();
        // Bob counts as online because his socket is open, and as not in game because no match is
        // running.
        Assert.Equal(("bob", true, false, 1L, false), (friend.GetProperty("username").GetString(), friend.GetProperty("online").GetBoolean(),
            friend.GetProperty("inGame").GetBoolean(), page.GetProperty("total").GetInt64(), page.GetProperty("hasMore").GetBoolean()));

        await alice.CallAsync("GetFriendRelations", JsonSerializer.Serialize(new[] { Profile("alice").Id, Profile("bob").Id, Profile("carol").Id, 424242L }));
        // Relations come back in the order asked, and an id that belongs to no player is answered
        // with NONE instead of being left out.
        Assert.Equal([Profile("alice").Id + ":SELF", Profile("bob").Id + ":FRIEND", Profile("carol").Id + ":NONE", "424242:NONE"],
            Relations(await alice.WaitForAsync("FriendRelations")));
        // Asks for 201 ids at once and then sends text that is not JSON; the push read afterwards
        // has to be empty.
        await alice.CallAsync("GetFriendRelations", JsonSerializer.Serialize(Enumerable.Range(1, 201)));
        await alice.CallAsync("GetFriendRelations", "not json");
        Assert.Empty(Relations(await alice.WaitForAsync("FriendRelations", 2)));

        await bob.CallAsync("RemoveFriend", Id(Profile("alice")));
        // Both sides were told once when the friendship began, so the end of it is the second
        // notice for each.
        await alice.WaitForAsync("FriendListChanged", 2);
        await bob.WaitForAsync("FriendListChanged", 2);
        Assert.Empty(Profile("alice").Friends);
        // Removing the same player again is refused, because the first removal cleared the
        // friendship on both profiles.
        await bob.CallAsync("RemoveFriend", Id(Profile("alice")));
        Assert.Equal(FriendRules.NotFriends, bob.Prompts.Last());
    }

    [Fact]
    public void Friend_pages_come_oldest_first_with_their_totals_and_refuse_bad_bounds()
    {
        var rules = new FriendRules(_server.State);
        // The rules are called directly on a running server's state, so the test holds the gate
        // for the whole block.
        lock (_server.State.Gate)
        {
            var alice = Profile("alice");
            for (var i = 0; i < 45; i++)
            {
                var other = _server.State.GetOrAddProfile("f" + i, "F" + i, "#FFFFFF");
                // The dates run backwards: F44 is the oldest friend at minute 1 and F0 the newest
                // at minute 45. Order of insertion would therefore give the wrong result.
                alice.Friends[other.Id] = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(45 - i);
            }
            Assert.Null(rules.Page(alice, 2, 20, out var last, out var total, out var hasMore));
            // Page 2 starts at position 40, counted from zero, which is F44 minus 40, so F4; five
            // of the 45 remain and nothing follows.
            Assert.Equal((5, 45, false, "F4"), (last.Count, total, hasMore, last[0].Friend.Nickname));
            Assert.Null(rules.Page(alice, 0, 20, out var first, out _, out hasMore));
            Assert.Equal(("F44", true), (first[0].Friend.Nickname, hasMore));
            foreach (var (page, size) in new (int?, int?)[] { (-1, 20), (0, 0), (0, 1000), (null, 20) })
                Assert.Equal(FriendRules.BadPage, rules.Page(alice, page, size, out _, out _, out _));
        }
    }

    [Fact]
    public async Task A_friend_s_invite_lets_it_into_the_room_and_a_public_room_is_listed_with_its_host_s_settings()
    {
        await using var alice = await Player("alice");
        await using var bob = await Player("bob");
        await using var carol = await Player("carol");
        lock (_server.State.Gate)
        {
            Profile("alice").Friends[Profile("bob").Id] = DateTime.UtcNow;
            Profile("bob").Friends[Profile("alice").Id] = DateTime.UtcNow;
        }
        // A room created with "2" holds four players, as the invite further down shows.
        await alice.CallAsync("CreateRoom", "Blasting", "2");
        var code = alice.Room.GetProperty("roomCode").GetString()!;
        await alice.CallAsync("InviteFriendToRoom", Id(Profile("carol")));
        // Carol has the right code but no invite, since alice may only invite friends; the code
        // alone does not let her in by this command.
        await carol.CallAsync("AcceptRoomInvite", code);
        Assert.Equal([FriendRules.NotFriends], alice.Prompts);
        Assert.Equal(["邀请已失效"], carol.Prompts);

        await alice.CallAsync("InviteFriendToRoom", Id(Profile("bob")));
        var invite = Json(await bob.WaitForAsync("ReceiveRoomInvite"));
        // The invite counts the players present when it was sent, so only alice.
        Assert.Equal(("alice<i>", code, 1, 4), (invite.GetProperty("inviterNickname").GetString(), invite.GetProperty("roomCode").GetString(),
            invite.GetProperty("currentPlayerCount").GetInt32(), invite.GetProperty("maxPlayerCount").GetInt32()));
        await bob.CallAsync("AcceptRoomInvite", code);
        Assert.Equal(code, Json(await bob.WaitForAsync("JoinRoom")).GetProperty("roomCode").GetString());

        // Three attempts are refused before one works: bob is not the host, map 9 is out of range,
        // and a team name may not be empty.
        await bob.CallAsync("ChangeRoomSettings", "1", "红队", "蓝队", "True");
        await alice.CallAsync("ChangeRoomSettings", "9", "红队", "蓝队", "True");
        await alice.CallAsync("ChangeRoomSettings", "1", "", "蓝队", "True");
        await alice.CallAsync("ChangeRoomSettings", "1", "<b>红队</b>", "蓝队", "True");
        Assert.Equal([LobbyRoomRules.NotHost], bob.Prompts);
        Assert.Equal([FriendRules.NotFriends, LobbyRoomRules.BadSettings, LobbyRoomRules.BadSettings], alice.Prompts);
        // Alice's acknowledgement only says the room's push to bob is sent; bob's own call, answered after it, fences it in.
        await bob.CallAsync("GetPublicRooms");
        var room = bob.Room;
        // The angle brackets in the team name have become their full-width forms, so the name can
        // no longer act as markup.
        Assert.Equal((1, "＜b＞红队＜/b＞", true), (room.GetProperty("mapIndex").GetInt32(), room.GetProperty("teamAlphaName").GetString(), room.GetProperty("isPublic").GetBoolean()));

        await carol.CallAsync("GetPublicRooms");
        // Carol is in no room, so she sees the list as an outsider: one public room with alice and
        // bob in it and no match running.
        var row = Json(await carol.WaitForAsync("ResponsePublicRooms")).EnumerateArray().Single();
        Assert.Equal((code, 2, false), (row.GetProperty("roomCode").GetString(), row.GetProperty("currentPlayerCount").GetInt32(), row.GetProperty("gaming").GetBoolean()));
    }

    [Fact]
    public async Task The_development_accounts_are_friends_and_sellers_of_the_first_and_are_seeded_once()
    {
        DevAccounts.Seed(_server, "dev-pw");
        // Seeding a second time must add nothing; otherwise the exact counts of listings and items
        // below would double.
        DevAccounts.Seed(_server, "dev-pw");
        var rules = new FriendRules(_server.State);
        lock (_server.State.Gate)
        {
            var dev1 = _server.State.ProfileByUsername(DevAccounts.First)!;
            Assert.Equal(["dev1:SELF", "dev2:NONE", "dev3:FRIEND", "dev4:FRIEND", "dev5:INCOMING_PENDING"],
                DevAccounts.All.Select(a => a.Username + ":" + rules.Relation(dev1, a.Id).Relation));
            // At least one friend has an id beyond 32 bits, so the seeded data itself exercises
            // long ids.
            Assert.Contains(dev1.Friends.Keys, id => id > int.MaxValue);
            Assert.Equal(["dev3", "dev3", "dev4", "dev4"], _server.State.State.Listings.Select(l => _server.State.Profile(l.SellerId)!.Username));
            Assert.Equal(16, dev1.Items.Count);
            Assert.Single(dev1.Equipped);
        }
        // Opened after the gate is released, since C# does not allow await inside a lock.
        await using var dev1Socket = await Player("dev1");
        var login = Json(await dev1Socket.WaitForAsync("LoginSuccess"));
        Assert.Equal(("开发者", "LEGENDARY"), (login.GetProperty("equippedTitle").GetProperty("name").GetString(), login.GetProperty("equippedTitle").GetProperty("rarity").GetString()));
        Assert.Equal(_server.State.ProfileByUsername("dev1")!.FriendCode, login.GetProperty("friendCode").GetString());
        await dev1Socket.CallAsync("GetMarketListings", "null", "null", "null", "null", "null", "price", "desc", "0", "20");
        // Equals the four seeded listings, two each from dev3 and dev4, now read through the
        // socket.
        Assert.Equal(4, Json(await dev1Socket.WaitForAsync("ResponseMarketListings")).GetArrayLength());
    }
}
