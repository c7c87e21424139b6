/*
 * Drives a match session through its join checks with one server and several clients, and asserts
 * on what each side observed. A match is described first, then clients connect, the backend's
 * replies are pumped and the server is stepped until the mode's call log or a client's seen list
 * reaches the expected state. Watch supplies those lists and has to be attached before a client
 * connects, or early replies could be missed. Waits come before assertions because replies, joins
 * and scoreboard updates arrive over later frames.
 */
using Code.ApiEntity;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Session;

/// <summary>Join checks and seating of a match session, stepped by hand, the backend's replies pumped.</summary>
public sealed class JoinTests
{
    /// <summary>
    /// Default players 0, 1 and 2 have the ids 100, 101 and 102. Player 1 is fixed in Beta and
    /// player 2 as an observer, so a caller that passes player 0 as Alpha has one listed person in
    /// each role.
    /// </summary>
    private static GameMatchInfo Match(params PlayerMetaInfo[] alpha) => new()
    {
        matchId = "m1", gameModeType = GameModeType.Match, teamAlphaName = "Alpha", teamBetaName = "Beta",
        teamAlphaPlayers = alpha.ToList(), teamBetaPlayers = [SessionRig.DefaultPlayer(1)], observers = [SessionRig.DefaultPlayer(2)],
    };

    /// <summary>What a client saw of its join: the reply and the end of its connection, in order.</summary>
    private static List<string> Watch(NetPeer client)
    {
        // Both handlers append to this one list, so its order shows whether the reason reached the
        // client before the connection ended.
        var seen = new List<string>();
        client.Client.RegisterBroadcast<AuthResponseBroadcast>(r => seen.Add(r.Authenticated ? "accepted" : "refused: " + r.Reason));
        client.Client.OnClientConnectionState += s =>
        {
            if (s == LocalConnectionState.Stopped) seen.Add("disconnected");
        };
        return seen;
    }

    /// <summary>
    /// The two refusals come from different checks: client 3's token is known to the backend but id
    /// 500 is in no list of the match, while client 4, also unlisted, gets the token reason, so the
    /// token is judged first.
    /// </summary>
    [Fact]
    public void Listed_players_join_on_the_tick_after_their_spawn_report_and_foreigners_are_told_why_they_may_not()
    {
        using var log = new LogCapture();
        var foreigner = new PlayerMetaInfo { id = 500, username = "outsider", nickname = "X", token = "token-x" };
        using var s = new SessionRig(5, player: i => i switch { 3 => foreigner, 4 => new PlayerMetaInfo { id = 501, token = "unknown" }, _ => SessionRig.DefaultPlayer(i) });
        s.KnowTokens(SessionRig.DefaultPlayer(0), SessionRig.DefaultPlayer(1), SessionRig.DefaultPlayer(2), foreigner);
        var spawnedAt = new Dictionary<int, uint>();
        s.Describe(Match(SessionRig.DefaultPlayer(0)));
        Assert.Equal(["BeforeServerStart", "AfterServerStart", "Map none"], s.Mode.Calls);
        // Subscribed before the clients connect, so that each spawn report is caught with the
        // server tick on which it came. The join is expected one tick later: a report on tick 40
        // gives a join on tick 41.
        s.Rig.OnServer(() => NetworkUIUpdater.Instance!.GetComponent<ClientSpawnedNotify>()!.onClientSpawned += c => spawnedAt[c.ClientId] = s.Rig.ServerTime.Tick);
        var seen = s.Clients.Select(Watch).ToArray();

        foreach (var client in s.Clients) s.Connect(client);
        s.Rig.PumpUntil(() => seen.All(c => c.Count > 0), "every client answered");
        s.Rig.StepUntil(() => s.Mode.Calls.Count(c => c.StartsWith("Joined", StringComparison.Ordinal)) == 3 && seen[3].Count == 2 && seen[4].Count == 2, "three joins, two refusals");

        Assert.Equal(["refused: 玩家不属于当前对局", "disconnected"], seen[3]);
        Assert.Equal(["refused: 令牌无效或已过期", "disconnected"], seen[4]);
        Assert.All(seen.Take(3), c => Assert.Equal(["accepted"], c));
        var session = s.Session;
        Assert.Equal(3, s.Rig.OnServer(() => session.GetAllConnectedPlayerInfos().Count));
        Assert.Null(session.FindPlayerInfo(500));
        foreach (var (clientId, tick) in spawnedAt)
            Assert.Equal(tick + 1, s.Mode.JoinTicks[session.GetPlayerInfoByClientId(clientId)!.id]);

        // Everyone sees the joins in the players' colour; the observer's scoreboard has every column.
        s.Rig.StepUntil(() => s.Hud(s.Clients[0]).Messages.Count(m => m.EndsWith("加入服务器", StringComparison.Ordinal)) == 3, "the join lines");
        Assert.Contains("玩家 P0 加入服务器", s.Hud(s.Clients[2]).Messages);
        Assert.True(log.Has("Player 0 connected, PlayerName: P0(user0), playerGroup: TeamAlpha", LogLevel.Info));
        Assert.True(log.Has("AuthToken failed, invalid token.", LogLevel.Warning));
        Assert.True(log.Has("User outsider not in this match.", LogLevel.Warning));
        Assert.False(log.Has("token-"));
        Assert.True(log.Has("[Replay] 当前进程不是编辑器/专用服务器，跳过录像。", LogLevel.Info));
        Assert.Null(session.Recorder);
    }

    /// <summary>
    /// Client 3 carries the identity of client 1, which lets player 101 return on a fresh
    /// connection after its first one was stopped; it stays unconnected until then.
    /// </summary>
    [Fact]
    public void A_player_who_leaves_keeps_counts_and_online_time_for_its_comeback_and_only_team_players_accrue_time()
    {
        using var s = new SessionRig(4, player: i => SessionRig.DefaultPlayer(i == 3 ? 1 : i));
        s.KnowTokens(SessionRig.DefaultPlayer(0), SessionRig.DefaultPlayer(1), SessionRig.DefaultPlayer(2));
        s.Describe(Match(SessionRig.DefaultPlayer(0)));
        foreach (var client in s.Clients.Take(3)) s.Connect(client);
        s.Rig.PumpUntil(() => s.Mode.Calls.Count(c => c.StartsWith("Joined", StringComparison.Ordinal)) == 3 || s.Rig.Clients.Take(3).All(c => c.Client.Connection.IsAuthenticated), "the joins answered");
        s.Rig.StepUntil(() => s.Mode.Calls.Count(c => c.StartsWith("Joined", StringComparison.Ordinal)) == 3, "three joins");
        var session = s.Session;
        var (a, b, observer) = (session.FindPlayerInfo(100)!, session.FindPlayerInfo(101)!, session.FindPlayerInfo(102)!);
        s.Rig.OnServer(() => session.ScoreInfoAddKill(new DeadInfo { KillerInfo = b, ItemTypeId = "ak47" }, a));

        var before = (session.GetOnlineSeconds(a.id), session.GetOnlineSeconds(b.id));
        // 96 ticks have to add 3 seconds, which makes 32 ticks a second. The later 64 ticks would
        // add 2 seconds to B if its time still ran while it is away.
        s.Rig.StepTicks(96);
        Assert.Equal((before.Item1 + 3, before.Item2 + 3), (session.GetOnlineSeconds(a.id), session.GetOnlineSeconds(b.id)));
        Assert.Equal(0, session.GetOnlineSeconds(observer.id));

        s.Clients[1].Client.StopConnection();
        s.Rig.StepUntil(() => s.Mode.Calls.Contains("Left 101"), "B left");
        s.Rig.StepUntil(() => s.Hud(s.Clients[0]).Messages.Contains("玩家 P1 离开服务器"), "the leave line");
        Assert.True(session.GetScorePanelItemInfo(b.id)!.Disconnected);
        Assert.Null(b.CurrentConnection);
        var away = session.GetOnlineSeconds(b.id);
        s.Rig.StepTicks(64);
        Assert.Equal(away, session.GetOnlineSeconds(b.id));
        s.Rig.StepUntil(() => s.ClientChannel(s.Clients[0]).ScorePanelInfo?.InfoDictionary[b.id].Disconnected == true, "B's row disconnected for A");

        s.Connect(s.Clients[3]);
        s.Rig.PumpUntil(() => s.Clients[3].Client.Connection.IsAuthenticated, "B's new connection checked");
        s.Rig.StepUntil(() => s.Mode.Calls.Count(c => c == "Joined 101") == 2, "B came back");
        // The comeback reuses the stored PlayerInfo object, so references taken before the leave
        // stay valid, and the kill scored earlier is still on the row.
        Assert.Same(b, session.FindPlayerInfo(b.id));
        Assert.Equal((1, false), (session.GetScorePanelItemInfo(b.id)!.KillCount, session.GetScorePanelItemInfo(b.id)!.Disconnected));
        Assert.True(session.GetOnlineSeconds(b.id) >= away);
        s.Rig.StepUntil(() => s.ClientChannel(s.Clients[3]).ScorePanelInfo?.InfoDictionary[b.id].KillCount == 1, "B's copy of its row");
    }

    /// <summary>
    /// Versions are compared before tokens: the first three clients also send an unknown token yet
    /// get a version reason, and 1.7.1-g3, which passes that check, is refused for its token. The
    /// older g2 is told to update, the newer g4 that the server is behind, and 1.7.2 that the
    /// versions differ.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    public void Refused_clients_get_their_reason_before_the_disconnect_over_udp(double loss)
    {
        string[] versions = ["1.7.1-g2", "1.7.1-g4", "1.7.2-g3", "1.7.1-g3"];
        using var s = new SessionRig(versions.Length, relayDelayMs: 30, lossRate: loss, clientHalf: false);
        s.Describe(Match(SessionRig.DefaultPlayer(0)));
        var seen = s.Clients.Select(Watch).ToArray();
        for (var i = 0; i < versions.Length; i++)
        {
            // These locals belong to one turn of the loop, so each handler keeps its own client
            // and version. A handler reading versions[i] could run after i had reached 4, past the
            // end of the array.
            var client = s.Clients[i];
            var version = versions[i];
            client.Client.OnClientConnectionState += state =>
            {
                if (state == LocalConnectionState.Started) client.Client.Broadcast(new TokenBroadcast { Token = "unknown", GameplayVersion = version });
            };
            s.Connect(client);
        }
        s.StepWithBackendUntil(() => seen.All(c => c.Count == 2), "every client refused and disconnected", maxSteps: 4000);

        Assert.Equal(["refused: 客户端游戏内容不是最新版本，请更新后进入对局", "disconnected"], seen[0]);
        Assert.Equal(["refused: 服务器游戏内容版本较旧，请稍后再试", "disconnected"], seen[1]);
        Assert.Equal(["refused: 客户端与服务器游戏内容版本不一致，请更新客户端", "disconnected"], seen[2]);
        Assert.Equal(["refused: 令牌无效或已过期", "disconnected"], seen[3]);
        Assert.Empty(s.Session.GetAllConnectedPlayerInfos());
    }
}
