/*
 * Runs a listen server together with its own client and checks its binding, match set-up and
 * refusals. The nested Host assembles the world and stores the chosen mode and map as preferences;
 * the starter then launches by itself while Frames steps the peer. Practice games stay on
 * loopback, LAN games open to the network only with their authenticator, and a match that cannot
 * be made leaves the server stopped. Calls made directly on the starter must be wrapped in
 * MakeCurrent, because the constructor's own scope ends with it.
 */
using Code.ApiEntity;
using Framework.UI;
using LAN;
using Manager;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Manager;

/// <summary>The listen server in a client: what it binds, when it sets the match up, what it builds the match from, and what it refuses.</summary>
public sealed class HostNetworkStarterTests
{
    private static readonly PlayerMetaInfo Player = new() { id = 7, username = "host", nickname = "Host", nicknameColor = "#FFFFFF" };

    private sealed class Host
    {
        public readonly NetPeer Peer = new("host", []);
        public readonly HostNetworkStarter Starter;
        public readonly ServerMatchManager Session;
        public readonly SkinEconomyManager Economy;

        /// <summary>
        /// A null mode leaves the preference unset. With lan the world also gets a LanManager that
        /// is already hosting; lanHandshake decides whether the starter's object carries the
        /// LanAuthenticator that such a game requires.
        /// </summary>
        public Host(string? mode, bool lan = false, bool lanHandshake = true)
        {
            RulesAssembly.EnsureLoaded();
            Peer.Manager.Transport.ManualTime = false;
            using var _ = Peer.World.MakeCurrent();
            var preferences = PreferenceStore.InMemory();
            Peer.World.SetService(preferences);
            if (mode != null) preferences.SetString(HostNetworkStarter.ModePreference, mode);
            preferences.SetString(HostNetworkStarter.MapPreference, "Inferno");
            ShippedContent.InstallInto(Peer.World);
            new GameObject("PanelManager").AddComponent<PanelManager>();
            new GameObject("UserInfoManager").AddComponent<UserInfoManager>().SetPlayerMetaInfo(Player);
            Economy = new GameObject("SkinEconomyManager").AddComponent<SkinEconomyManager>();
            if (lan)
            {
                var manager = new GameObject("LanManager").AddComponent<LanManager>();
                manager.gamePort = 0;
                manager.CreateLocalPlayer("Lan Host");
                manager.EnterLanMode();
                manager.StartHosting();
                // Replaces the sender with one that does nothing, so the announcements made while
                // stepping do not reach the real network.
                manager.Discovery.SendDatagram = (_, _) => { };
            }
            var obj = new GameObject("HostNetworkStarter");
            // Added to the same object as the starter, and before it, so both handshakes are in
            // place when the starter arrives.
            obj.AddComponent<HostAuthenticator>();
            if (lanHandshake) obj.AddComponent<LanAuthenticator>();
            Starter = obj.AddComponent<HostNetworkStarter>();
            // Port 0 lets the system choose a free one, so hosts do not collide; tests read the
            // real number from LocalServerPort.
            Starter.port = 0;
            // The server comes up during the stepped frames, without a call from the test.
            Starter.autoStartServer = true;
            Session = new GameObject("ServerMatchManager").AddComponent<ServerMatchManager>();
            Starter.serverMatchManager = Session;
        }

        /// <summary>
        /// Steps of 1/60 s: 120 frames are two seconds of game time, 360 are six.
        /// </summary>
        public void Frames(int count)
        {
            for (var i = 0; i < count; i++) Peer.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Covers a practice game from start to stop, including a Shutdown before anything has started,
    /// which must do nothing.
    /// </summary>
    [Fact]
    public void A_practice_host_stays_on_loopback_sets_the_match_up_once_its_own_client_is_in_and_shuts_down_once()
    {
        var host = new Host("PropPractice");
        using (host.Peer.World.MakeCurrent()) host.Starter.Shutdown();
        Assert.False(host.Peer.Server.Started);
        var clientStartedFirst = new List<bool>();
        // Notes whether the client was already running when the event came. The expected [true]
        // thus checks two things: the event was raised once, and the client was started by then.
        host.Starter.onServerStarted += () => clientStartedFirst.Add(host.Peer.Client.Started);
        host.Frames(120);

        Assert.Equal([true], clientStartedFirst);
        Assert.Equal("127.0.0.1", host.Peer.Manager.Transport.ServerBindAddress);
        // Asks which address the socket is really bound to, as a check on the transport's setting
        // above.
        Assert.Equal(["127.0.0.1"], global::QEX.Gameplay.Tests.Server.UdpSockets.AddressesOn(host.Peer.Manager.Transport.LocalServerPort));
        var info = host.Session.GameMatchInfo!;
        Assert.Equal(("PropPractice", "Inferno", "Team A", "Team B", GameModeType.Match), (info.gameMode, info.map, info.teamAlphaName, info.teamBetaName, info.gameModeType));
        Assert.Equal([Player.id], info.teamAlphaPlayers!.Select(p => p.id));
        Assert.Empty(info.teamBetaPlayers!);
        Assert.True(host.Session.IsInitialized(host.Session.FindPlayerInfo(Player.id)!));
        // Same instance, so a practice match uses the skins equipped in the lobby.
        Assert.Same(host.Economy.SkinConfig, host.Session.FindPlayerInfo(Player.id)!.SkinConfig);

        var stops = 0;
        host.Starter.onServerShutdown += () => stops++;
        using (host.Peer.World.MakeCurrent())
        {
            host.Starter.Shutdown();
            // The second call finds the server already stopped and must not raise the event again.
            host.Starter.Shutdown();
        }
        Assert.Equal(1, stops);
        Assert.False(host.Peer.Server.Started);
    }

    /// <summary>
    /// Pairs a LAN host that has its handshake with one that lacks it. The first binds all
    /// interfaces and announces itself; the second must not listen at all.
    /// </summary>
    [Fact]
    public void A_LAN_host_opens_to_the_network_only_behind_its_handshake_as_a_direct_join_match()
    {
        using var log = new LogCapture();
        var host = new Host("PropPractice", lan: true);
        host.Frames(120);
        Assert.Equal("0.0.0.0", host.Peer.Manager.Transport.ServerBindAddress);
        Assert.Equal(["0.0.0.0"], global::QEX.Gameplay.Tests.Server.UdpSockets.AddressesOn(host.Peer.Manager.Transport.LocalServerPort));
        Assert.IsType<LanAuthenticator>(host.Peer.Server.Authenticator);
        Assert.Equal(GameModeType.DirectJoin, host.Session.GameMatchInfo!.gameModeType);
        // A LAN game never reads the lobby's equipped skins.
        Assert.Null(host.Session.GameMatchInfo.teamAlphaPlayers!.Select(p => host.Session.FindPlayerInfo(p.id)!.SkinConfig).Single());
        Assert.True(log.Has("[HostNetworkStarter] LAN UDP 广播已启动"));
        using (host.Peer.World.MakeCurrent()) host.Starter.Shutdown();
        Assert.False(LanManager.InstanceIn(host.Peer.World)!.Discovery.IsBroadcasting);

        var bare = new Host("PropPractice", lan: true, lanHandshake: false);
        bare.Frames(60);
        Assert.False(bare.Peer.Server.Started);
        // No match info exists either, so the missing handshake is noticed before the match is
        // built.
        Assert.Null(bare.Session.GameMatchInfo);
        Assert.True(log.Has("[HostNetworkStarter] 无法开始对局: LAN 主机缺少 LanAuthenticator", LogLevel.Error));
    }

    /// <summary>
    /// Announcing is a convenience to hosting: a send that fails is logged and reported, but stops
    /// neither the broadcast nor the server.
    /// </summary>
    [Fact]
    public void A_LAN_host_whose_announcements_are_refused_logs_each_failure_and_goes_on_hosting()
    {
        using var log = new LogCapture();
        var host = new Host("PropPractice", lan: true);
        var discovery = LanManager.InstanceIn(host.Peer.World)!.Discovery;
        var attempts = 0;
        // Installed after the host is built and before its first frame, in place of the silent
        // sender.
        discovery.SendDatagram = (_, _) =>
        {
            attempts++;
            throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.NetworkUnreachable);
        };
        var told = new List<string>();
        discovery.OnBroadcastFailed += told.Add;
        host.Frames(360);

        // At least two attempts are needed to show that the first failure did not end the
        // announcing. The counts below then require one log entry and one event per attempt.
        Assert.True(attempts >= 2, "announced " + attempts + " times");
        Assert.Equal(attempts, log.Count("[LanDiscovery] 发送广播失败: "));
        Assert.Equal(attempts, told.Count);
        Assert.True(discovery.IsBroadcasting);
        Assert.True(host.Peer.Server.Started);
        // A LAN game seats the player created by the LanManager, not the lobby player with id 7.
        Assert.True(host.Session.IsInitialized(host.Session.FindPlayerInfo(LanManager.InstanceIn(host.Peer.World)!.LocalPlayerMetaInfo!.id)!));
        using (host.Peer.World.MakeCurrent()) host.Starter.Shutdown();
    }

    /// <summary>
    /// Neither an unset mode nor a stored value that looks like a path may be turned into a game
    /// mode.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("../Maps/Inferno")]
    public void A_mode_that_cannot_be_made_is_refused_with_a_prompt_and_nothing_is_hosted(string? stored)
    {
        using var log = new LogCapture();
        var host = new Host(stored);
        host.Frames(60);
        // Unlike the missing LAN handshake, this refusal comes after the match info is filled in.
        // The info still carries the stored mode, while GameMode stays null and the server is
        // never started.
        Assert.Equal(stored ?? "", host.Session.GameMatchInfo!.gameMode);
        Assert.Null(host.Session.GameMode);
        Assert.False(host.Peer.Server.Started);
        Assert.True(log.Has("[HostNetworkStarter] 无法开始对局: 玩法模式无法创建: " + (stored ?? ""), LogLevel.Error));
    }
}
