/*
 * Runs the LAN handshake between one server world and several client worlds inside the test
 * process. Rig builds the worlds and opens the match, Watch records what a client is told, and the
 * tests then connect clients and step until the expected events have arrived. Watch has to be
 * called before the client connects, otherwise early events are missed.
 */
using Code.ApiEntity;
using Framework.UI;
using LAN;
using Manager;
using QEX.Engine;
using QEX.Gameplay.Tests.Session;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.LAN;

/// <summary>The LAN handshake between a host's session and its clients, stepped over the loopback: seating, a full game, repeats and a client without identity.</summary>
public sealed class LanJoinTests
{
    /// <summary>
    /// Builds a rig that advances only when stepped. A null nickname leaves that client without a
    /// local player, which is how the missing-identity case is made.
    /// </summary>
    private static MatchRig Rig(int clients, int maxPlayers, Func<int, string?> nickname)
    {
        RulesAssembly.EnsureLoaded();
        var rig = new MatchRig(new MatchRigOptions
        {
            Clients = clients,
            Templates = [SessionRig.Helper],
            Manual = true,
            SetUpServer = world =>
            {
                // The mode is registered while the server is set up, because the match information
                // sent at the end of this method refers to it by name.
                global::GameMode.Factory.GameModeFactory.Register(SessionRig.ModeName, SessionRig.ModeTemplate);
                var lan = new GameObject("LanManager", world).AddComponent<LanManager>();
                lan.LanMaxPlayers = maxPlayers;
                lan.EnterLanMode();
                var starterObject = new GameObject("Starter", world);
                NetworkManager.Of(world)!.ServerManager.SetAuthenticator(starterObject.AddComponent<LanAuthenticator>());
                starterObject.AddComponent<TestServerStarter>();
                var session = new GameObject("ServerMatchManager", world).AddComponent<ServerMatchManager>();
                session.networkHelperPrefab = SessionRig.Helper;
            },
            SetUpClient = (world, i) =>
            {
                new GameObject("PanelManager", world).AddComponent<PanelManager>();
                var lan = new GameObject("LanManager", world).AddComponent<LanManager>();
                if (nickname(i) is { } name) lan.CreateLocalPlayer(name);
                lan.EnterLanMode();
                NetworkManager.Of(world)!.ServerManager.SetAuthenticator(new GameObject("Lan", world).AddComponent<LanAuthenticator>());
            },
        });
        // Runs in the server's world, since Instance must give that world's session. The match
        // opens as DirectJoin, the type named in the join line the first test looks for.
        rig.OnServer(() => ServerMatchManager.Instance!.OnGameMatchInfo(new GameMatchInfo { matchId = "lan", gameMode = SessionRig.ModeName, gameModeType = GameModeType.DirectJoin }));
        return rig;
    }

    /// <summary>
    /// Answers and the disconnect go into one list in order of arrival, so a test can check that
    /// the reason came first.
    /// </summary>
    private static List<string> Watch(NetPeer client)
    {
        var seen = new List<string>();
        client.Client.RegisterBroadcast<LanAuthResponseBroadcast>(r => seen.Add(r.Authenticated ? "accepted" : "refused: " + r.Reason));
        client.Client.OnClientConnectionState += s =>
        {
            if (s == LocalConnectionState.Stopped) seen.Add("disconnected");
        };
        return seen;
    }

    [Fact]
    public void Players_join_team_Alpha_until_the_game_is_full_and_the_next_gets_the_reason_before_its_disconnect()
    {
        using var log = new LogCapture();
        using var rig = Rig(3, maxPlayers: 2, i => "Lan" + i);
        var seen = rig.Clients.Select(Watch).ToList();
        foreach (var client in rig.Clients) rig.ConnectClient(client);
        // The third client must have two events, the refusal and the disconnect; waiting for the
        // refusal alone would end too early to check their order.
        rig.StepUntil(() => seen[2].Count == 2 && seen[0].Contains("accepted") && seen[1].Contains("accepted"), "two in, the third turned away");
        Assert.Equal(["refused: " + LanAuthenticator.FullReason, "disconnected"], seen[2]);
        var session = rig.OnServer(() => ServerMatchManager.Instance!);
        // Acceptance arrives before the session is inspected, and these extra ticks let it finish
        // seating the two players.
        rig.StepTicks(4);
        Assert.Equal(2, session.GetPlayerInfos(Code.Entity.PlayerGroup.TeamAlpha).Count);
        Assert.True(log.Has("dynamic joined (LAN/DirectJoin): Lan0"));
        Assert.Equal(1, log.Count("[LanAuth] 客户端发送玩家信息: Lan0"));

        // A repeat from a connection already in ends it at once.
        rig.Clients[0].Client.Broadcast(new LanPlayerInfoBroadcast { PlayerId = 99, Nickname = "Again" });
        rig.StepUntil(() => seen[0].Contains("disconnected"), "the repeat thrown out");
        Assert.True(log.Has("重复认证，断开连接"));
    }

    [Fact]
    public void A_client_without_identity_says_so_and_stops()
    {
        using var log = new LogCapture();
        using var rig = Rig(1, maxPlayers: 10, _ => null);
        var seen = Watch(rig.Clients[0]);
        rig.ConnectClient(rig.Clients[0]);
        rig.StepUntil(() => seen.Contains("disconnected"), "the client stopped");
        // The client finds the problem itself and stops without sending player information, so it
        // receives no acceptance.
        Assert.True(log.Has("[LanAuth] 客户端玩家信息为空，无法发送认证", LogLevel.Error));
        Assert.DoesNotContain("accepted", seen);
    }
}
