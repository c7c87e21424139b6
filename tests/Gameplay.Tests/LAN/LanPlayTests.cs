using Code.ApiEntity;
using LAN;
using Manager;
using QEX.Engine;
using QEX.Gameplay.Tests.Server;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.LAN;

/// <summary>
/// A headless LAN host in a child process (the app with "-batchmode -lantest -host"), announcing to the loopback
/// broadcast address: the test process lists it, and so does a second scanner process beside it (a headless LAN
/// player in its lobby), a LAN client joins it from the entry, the announced player count follows the join and
/// the leave, and the entry goes once the host has stopped. Other runs on this machine may announce on the same
/// port, so only this host's entry is looked at.
/// </summary>
public sealed class LanPlayTests
{
    [Fact]
    public void A_headless_LAN_host_is_listed_joined_from_its_entry_and_gone_five_seconds_after_it_stopped()
    {
        using var log = new LogCapture();
        var (discoveryPort, gamePort) = (UdpSockets.FreeLoopbackPort(), UdpSockets.FreeLoopbackPort());
        var data = Path.Combine(Path.GetTempPath(), "qex-lan-" + Guid.NewGuid().ToString("N"));
        Dictionary<string, string> Settings(string folder) => new()
        {
            [LanConfig.BroadcastVariable] = "127.255.255.255",
            [LanConfig.DiscoveryPortVariable] = discoveryPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [LanConfig.GamePortVariable] = gamePort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["QEX_DATA_DIR"] = folder,
        };
        using var host = new MatchServerProcess(Settings(data), "-lantest", "-host", "-name", "Alice", "-mode", "BotDeathMatch", "-map", "Inferno");
        // A second scanner on the same port: a headless LAN player whose lobby scans.
        using var bob = new MatchServerProcess(Settings(data + "-bob"), "-lantest", "-name", "Bob");

        // The scanner, on a monotonic clock of its own that the test moves with the wall clock, then by hand.
        var carol = new MatchClient(new PlayerMetaInfo(), "carol", clientHalf: false);
        var world = carol.Peer.World;
        double now = 0;
        LanManager lan;
        ClientNetworkStarter starter;
        using (world.MakeCurrent())
        {
            lan = new GameObject("LanManager").AddComponent<LanManager>();
            lan.Discovery.discoveryPort = discoveryPort;
            lan.Discovery.MonotonicClock = () => now;
            lan.CreateLocalPlayer("Carol");
            lan.EnterLanMode();
            lan.Discovery.StartScanning();
            var starterObject = new GameObject("ClientNetworkStarter");
            starterObject.AddComponent<LanAuthenticator>();
            starter = starterObject.AddComponent<ClientNetworkStarter>();
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        void Run(Func<bool> condition, string what) => carol.RunUntil(() =>
        {
            now = clock.Elapsed.TotalSeconds;
            return condition();
        }, what, TimeSpan.FromSeconds(60));

        var hostId = "127.0.0.1:" + gamePort;
        LanServerInfo? Entry() => lan.Discovery.DiscoveredServers.FirstOrDefault(s => s.ServerId == hostId);
        Run(() => Entry() != null, "the host listed");
        var entry = Entry()!;
        Assert.Equal(("Alice", "BotDeathMatch", "Inferno", 10, 1), (entry.serverName, entry.gameMode, entry.mapName, entry.maxPlayers, entry.currentPlayers));
        Assert.Equal(1, log.Count("[LanDiscovery] 发现新服务器: Alice (127.0.0.1:" + gamePort + ")"));
        bob.WaitForLine("[LanDiscovery] 发现新服务器: Alice (127.0.0.1:" + gamePort + ")");

        using (world.MakeCurrent())
        {
            lan.TargetServerIp = entry.hostIp;
            lan.TargetServerPort = (ushort)entry.port;
            lan.MarkConnected();
            starter.Connect(lan.TargetServerIp, lan.TargetServerPort);
        }
        global::UI.Panel.LoadingPanel? Loading() => world.FindComponents<global::UI.Panel.LoadingPanel>().FirstOrDefault(p => p.GameObject.ActiveInHierarchy);
        Run(() => Loading() != null || starter.WasConnected, "the connecting screen");
        Assert.Equal(ClientNetworkStarter.ConnectingMessage, Loading()?.loadingMessageText?.Value);
        Run(() => carol.Hud.Messages.Contains("玩家 Carol 加入服务器"), "Carol's join line");
        Assert.Null(Loading());
        host.WaitForLine("dynamic joined (LAN/DirectJoin): Carol");
        Run(() => carol.Channel?.ScorePanelInfo?.TeamAlphaInfos.Any(r => r.Nickname == "Carol") == true, "Carol's row in team Alpha");
        // The host's announcements go on while Carol plays; the list is read again from a scan of its own.
        using (world.MakeCurrent())
        {
            lan.Discovery.StopScanning();
            lan.Discovery.StartScanning();
        }
        Run(() => Entry()?.currentPlayers == 2, "the host announcing two players");

        // The host goes; the scanner's clock stops with it, so every later entry is stamped then, at most one
        // interval after the last announcement was heard.
        using (world.MakeCurrent())
        {
            starter.Shutdown();
            lan.DisconnectClient();
            lan.Discovery.StartScanning();
        }
        Run(() => Entry()?.currentPlayers == 1, "the host listed again with its own player alone");
        clock.Stop();
        var stopped = now = clock.Elapsed.TotalSeconds;
        Assert.Equal(1, bob.Count("[LanDiscovery] 发现新服务器: Alice (127.0.0.1:" + gamePort + ")"));
        bob.Dispose();
        host.Dispose();
        void Check(double at)
        {
            now = stopped + at;
            using (world.MakeCurrent()) lan.Discovery.UpdateDiscovery(1f);
        }
        Check(LanConfig.ServerInfoTimeout - LanConfig.BroadcastInterval - 0.1);
        Assert.NotNull(Entry());
        Check(LanConfig.ServerInfoTimeout + 0.1);
        Assert.Null(Entry());
        Assert.Equal(1, log.Count("[LanDiscovery] 清理 1 个过期服务器"));
        carol.Dispose();
    }
}
