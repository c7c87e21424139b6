/*
 * Drives the join path through its races and refusals with a server, its clients and a fake
 * backend all stepped by the test. Most tests register tokens, describe the match and connect
 * clients, then wait on a condition, since the handshake passes between client, server and
 * backend. The outcome is read from the log, the mode's recorded calls, the authentication results
 * and each player's current connection. The order of describing, connecting and replying is what
 * each race is made of, so moving a step changes the case under test. The last test uses a host
 * rig without a backend.
 */
using Code.ApiEntity;
using Code.Entity;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Session;

/// <summary>The join path's races and refusals: queue, duplicates, cached skins, repeated and late handshakes, the deadline.</summary>
public sealed class JoinEdgeTests
{
    /// <summary>
    /// Seats player 100 in Alpha and player 101 in Beta; the tests refer to them by these ids.
    /// </summary>
    private static GameMatchInfo Match() => new()
    {
        matchId = "m1", gameModeType = GameModeType.Match,
        teamAlphaPlayers = [SessionRig.DefaultPlayer(0)], teamBetaPlayers = [SessionRig.DefaultPlayer(1)],
    };

    private static void KnowAll(SessionRig s) => s.KnowTokens(SessionRig.DefaultPlayer(0), SessionRig.DefaultPlayer(1));

    [Fact]
    public void A_disconnect_before_the_tick_leaves_no_trace_and_a_second_connection_of_a_seated_player_is_turned_away()
    {
        using var log = new LogCapture();
        // The third client carries the identity of player 0, so it arrives as a second connection
        // of the player whom client 0 has seated.
        using var s = new SessionRig(3, player: i => SessionRig.DefaultPlayer(i == 2 ? 0 : i));
        KnowAll(s);
        s.Describe(Match());
        s.Rig.OnServer(() => NetworkUIUpdater.Instance!.GetComponent<ClientSpawnedNotify>()!.onClientSpawned += c =>
        {
            // B's spawn report has queued it; its connection ends before the next tick.
            if (c.CustomData is PlayerInfo { id: 101 }) c.Disconnect(immediate: true);
        });
        s.Connect(s.Clients[0]);
        s.Connect(s.Clients[1]);
        s.Connect(s.Clients[2]);
        s.Rig.PumpUntil(() => s.Clients.All(c => c.Client.Connection.IsAuthenticated || c.Client.State == LocalConnectionState.Stopped) && log.Has("duplicate connection rejected"), "every handshake answered");
        // The three outcomes are awaited together: A joins, B is gone after its forced disconnect,
        // and the duplicate has been turned away.
        s.Rig.StepUntil(() => s.Mode.Calls.Contains("Joined 100") && s.Clients[1].Client.State == LocalConnectionState.Stopped && s.Clients[2].Client.State == LocalConnectionState.Stopped, "A joined, B and A's second phone gone");
        // Four more ticks give a late join or leave time to show up before the checks that none
        // happened.
        s.Rig.StepTicks(4);

        Assert.Equal(1, s.Mode.Calls.Count(c => c == "Joined 100"));
        Assert.DoesNotContain("Joined 101", s.Mode.Calls);
        // B was dropped while queued and so never joined; the mode must not hear of a leave
        // without a join.
        Assert.DoesNotContain("Left 101", s.Mode.Calls);
        Assert.True(log.HasLineEnding(LogLevel.Info, "was in initialization queue, removed without further processing."));
        Assert.True(log.Has("duplicate connection rejected (already connected), PlayerName: P0(user0), playerGroup: TeamAlpha", LogLevel.Warning));
        Assert.DoesNotContain(s.Hud(s.Clients[0]).Messages, m => m.EndsWith("离开服务器", StringComparison.Ordinal));
        // The seat still points to the first connection: the rejected duplicate neither replaced
        // nor cleared it.
        Assert.Same(s.Rig.ConnectionOf(s.Clients[0]), s.Session.FindPlayerInfo(100)!.CurrentConnection);
    }

    [Fact]
    public async Task Skins_pushed_before_the_description_are_applied_when_each_player_is_seated()
    {
        using var log = new LogCapture();
        using var s = new SessionRig(1);
        KnowAll(s);
        var backend = await s.Backend.WaitForSessionAsync(0);
        // Player 100 gets one skin and 101 an empty set. 100 stands first in the object, so once
        // the line for 101 is logged, the one for 100 is expected to be there too.
        await backend.PushAsync(ServerMatchManager.SkinConfigPush, """{"100":{"ak47":{"itemUniqueId":"u1","clientId":"c1","wearValue":0.25}},"101":{}}""");
        s.Rig.PumpUntil(() => log.Has("ServerSkinConfig cached for player 101"), "the skins cached");
        Assert.True(log.Has("ServerSkinConfig cached for player 100 (not yet connected, will apply on join)", LogLevel.Info));

        s.Describe(Match());
        s.Connect(s.Clients[0]);
        s.Rig.PumpUntil(() => s.Clients[0].Client.Connection.IsAuthenticated, "A checked");
        s.Rig.StepUntil(() => s.Session.FindPlayerInfo(100)!.CurrentConnection != null, "A seated");

        // Exact comparison is sound here because 0.25 has an exact binary form.
        Assert.Equal(0.25f, s.Session.FindPlayerInfo(100)!.SkinConfig!["ak47"].wearValue);
        Assert.True(log.HasLineEnding(LogLevel.Info, "Applied cached ServerSkinConfig for player 100 (P0)"));
        // Player 101 is described but never connects, so its cached set is not applied: seating
        // triggers that, not the description.
        Assert.Null(s.Session.FindPlayerInfo(101)!.SkinConfig);
    }

    [Fact]
    public async Task Handshakes_out_of_order_repeat_token_late_reply_second_token_and_the_deadline()
    {
        // The three clients share one rig and go in order: A needs working replies, B's part then
        // holds them back, and C relies on that hold.
        using var log = new LogCapture();
        using var s = new SessionRig(4);
        KnowAll(s);
        s.Describe(Match());
        var server = s.Rig.Server.Server;
        var results = new List<(int Client, bool Passed)>();
        s.Authenticator.OnAuthenticationResult += (c, passed) => results.Add((c.ClientId, passed));

        // A passes; a second token on its authenticated connection ends it at once, with no reply and no result.
        s.Connect(s.Clients[0]);
        s.Rig.PumpUntil(() => s.Clients[0].Client.Connection.IsAuthenticated, "A checked");
        var aId = s.Clients[0].Client.Connection.ClientId;
        var replies = 0;
        // Registered after A has passed, so the answer to its first token is not counted and any
        // reply seen here would belong to the second.
        s.Clients[0].Client.RegisterBroadcast<AuthResponseBroadcast>(_ => replies++);
        s.Clients[0].Client.Broadcast(new TokenBroadcast { Token = "token-0", GameplayVersion = "1.7.1-g3" });
        s.Rig.StepUntil(() => s.Clients[0].Client.State == LocalConnectionState.Stopped, "A thrown out");
        Assert.Equal(0, replies);
        Assert.Equal([(aId, true)], results);

        // B's check waits on the backend; a second token meanwhile is ignored; B leaves before the answer.
        s.Backend.HoldReplies("AuthToken");
        // The hold is set before B connects; otherwise its check could be answered before the
        // second token is sent.
        s.Connect(s.Clients[1]);
        s.Rig.StepUntil(() => log.Has("ApprovalCheck, clientId:" + s.Clients[1].Client.Connection.ClientId), "B's check asked");
        var bId = s.Clients[1].Client.Connection.ClientId;
        s.Clients[1].Client.Broadcast(new TokenBroadcast { Token = "token-1", GameplayVersion = "1.7.1-g3" });
        s.Rig.StepUntil(() => log.Has("在验证中再次发送令牌，已忽略"), "the second token ignored");
        s.Clients[1].Client.StopConnection();
        s.Rig.StepUntil(() => !server.Clients.ContainsKey(bId), "B gone from the server");
        // Both A's and B's checks are awaited, then filtered by token. Exactly one for token-1
        // proves that the ignored token caused no second request to the backend.
        var held = (await (await s.Backend.WaitForSessionAsync(0)).WaitForCommandAsync("AuthToken", 2)).Where(e => e.Parameters?[0] == "token-1").ToArray();
        Assert.Single(held);
        // The answer itself is a good one for player 101. The result is still a failure, because
        // the connection it was asked for has gone.
        await (await s.Backend.WaitForSessionAsync(0)).ReplyAsync(held[0].Id, "{\"id\":101,\"token\":\"token-1\"}");
        s.Rig.PumpUntil(() => log.Has("Connection is no longer active, aborting authentication."), "the late answer");
        Assert.Equal([(aId, true), (bId, false)], results);
        Assert.Null(s.Session.FindPlayerInfo(101)!.CurrentConnection);

        // C's check never gets an answer: at the deadline it is told so and disconnected.
        var cSeen = new List<string>();
        // The reason and the disconnect go into the same list, so the final check also proves
        // their order: C is told before it is cut off.
        s.Clients[2].Client.RegisterBroadcast<AuthResponseBroadcast>(r => cSeen.Add(r.Reason ?? ""));
        s.Clients[2].Client.OnClientConnectionState += state => { if (state == LocalConnectionState.Stopped) cSeen.Add("disconnected"); };
        s.Connect(s.Clients[2]);
        s.Rig.StepUntil(() => s.Clients[2].Client.Connection.ClientId >= 0, "C connected");
        // At 64 steps to the second this runs the whole deadline plus one second of margin; a
        // deadline of 10 s would take 704 steps.
        s.Rig.Step(64 * (int)ServerAuthenticator.JoinDeadlineSeconds + 64);
        Assert.Equal([ServerAuthenticator.TimeoutReason, "disconnected"], cSeen);
    }

    [Fact]
    public void The_client_half_sends_its_token_once_per_authenticator()
    {
        using var log = new LogCapture();
        using var s = new SessionRig(1);
        KnowAll(s);
        s.Describe(Match());
        var client = s.Clients[0];
        s.Connect(client);
        s.Rig.PumpUntil(() => client.Client.Connection.IsAuthenticated, "A checked");
        client.Client.StopConnection();
        // Either sign will do: a leave is reported only if A had already joined, while an empty
        // seat also covers a connection that ended before that.
        s.Rig.StepUntil(() => s.Mode.Calls.Contains("Left 100") || s.Session.FindPlayerInfo(100)!.CurrentConnection == null, "A gone");
        s.Connect(client);
        s.Rig.StepUntil(() => client.Client.State == LocalConnectionState.Started, "A connected again");
        // A second token would have time to arrive within these 64 steps. The single ApprovalCheck
        // line must therefore be from the first connection, and the new one stays unauthenticated.
        s.Rig.Step(64);
        Assert.Single(log.At(LogLevel.Info), l => l.Contains("ApprovalCheck, clientId:", StringComparison.Ordinal));
        Assert.False(client.Client.Connection.IsAuthenticated);
    }

    [Fact]
    public async Task A_description_keeps_its_first_entries_and_the_backend_s_malformed_pushes_are_logged_and_dropped()
    {
        using var log = new LogCapture();
        using var s = new SessionRig(1);
        var backend = await s.Backend.WaitForSessionAsync(0);
        // Three kinds of bad input: an id that is no number, JSON that does not parse, and an
        // array where an object is needed. The wait is for the last one's log line, so the first
        // two have been read by then.
        await backend.PushAsync(ServerMatchManager.DisconnectPlayerPush, "not-an-id");
        await backend.PushAsync(ServerMatchManager.SkinConfigPush, "{broken");
        await backend.PushAsync(ServerMatchManager.MatchInfoPush, "[1, 2]");
        s.Rig.PumpUntil(() => log.Has("ServerGameMatchInfo 参数无法解析"), "the pushes read");
        Assert.True(log.Has("[ServerMatchManager] DisconnectPlayer 参数不是玩家 ID: not-an-id", LogLevel.Warning));
        Assert.True(log.Has("[ServerMatchManager] ServerSkinConfig 参数无法解析", LogLevel.Warning));
        Assert.Null(s.Session.GameMatchInfo);

        // In reading order 100 is kept, the null and the id 0 are skipped, the second 100 in Beta
        // is dropped with a warning, and 101 is kept. The null observer list counts as empty,
        // which leaves two players.
        s.Describe(new GameMatchInfo
        {
            matchId = "m1", gameModeType = GameModeType.Match,
            teamAlphaPlayers = [SessionRig.DefaultPlayer(0), null!, new PlayerMetaInfo { id = 0, nickname = "nobody" }],
            teamBetaPlayers = [SessionRig.DefaultPlayer(0), SessionRig.DefaultPlayer(1)],
            observers = null,
        });
        // A second description is ignored as a whole: its player is not added, and the mode's
        // start calls below appear only once.
        s.Describe(new GameMatchInfo { matchId = "m2", gameModeType = GameModeType.Match, teamAlphaPlayers = [SessionRig.DefaultPlayer(5)] });

        Assert.Equal("m1", s.Session.GameMatchInfo!.matchId);
        Assert.Equal([(100L, PlayerGroup.TeamAlpha), (101L, PlayerGroup.TeamBeta)], s.Session.GetAllPlayerInfos().Select(p => (p.id, p.playerGroup)));
        Assert.True(log.Has("[ServerMatchManager] 比赛信息中玩家 100 重复，保留第一次出现", LogLevel.Warning));
        Assert.True(log.Has("[ServerMatchManager] 已有比赛信息，忽略重复的 ServerGameMatchInfo: m2", LogLevel.Warning));
        Assert.Equal(["BeforeServerStart", "AfterServerStart", "Map none"], s.Mode.Calls);
        Assert.True(s.Rig.Server.Server.Started);
    }

    [Fact]
    public void A_practice_host_admits_its_own_client_as_the_logged_in_player_and_nobody_else()
    {
        using var log = new LogCapture();
        var player = new PlayerMetaInfo { id = 1, nickname = "Me" };
        using var rig = new MatchRig(new MatchRigOptions
        {
            Host = true, Clients = 1, Templates = [SessionRig.Helper], Manual = true,
            SetUpServer = world =>
            {
                // The logged-in player and the authenticator are both in place before
                // StartConnection, so the host's own client is already checked against them.
                new GameObject("UserInfoManager", world).AddComponent<UserInfoManager>().SetPlayerMetaInfo(player);
                NetworkManager.Of(world)!.ServerManager.SetAuthenticator(new GameObject("Authenticator", world).AddComponent<HostAuthenticator>());
            },
        });
        Assert.True(rig.Server.Server.StartConnection());
        Assert.True(rig.Server.Client.StartConnection());
        rig.ConnectClient(rig.Clients[0]);
        rig.StepUntil(() => rig.Server.Client.Connection.IsAuthenticated && rig.Clients[0].Client.State == LocalConnectionState.Stopped, "the host's client in, the other out");

        // The connection carries the very object given to UserInfoManager, not an equal copy.
        Assert.Same(player, rig.HostConnection.CustomData);
        Assert.False(rig.Clients[0].Client.Connection.IsAuthenticated);
        Assert.True(log.Has("[HostAuthenticator] 拒绝非本机客户端", LogLevel.Warning));
    }
}
