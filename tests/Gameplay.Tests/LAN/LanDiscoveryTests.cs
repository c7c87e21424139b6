/*
 * Tests LAN discovery from both sides: scanning, which turns received text into a server list, and
 * broadcasting, which sends the local server's announcement at intervals. Most tests put text in
 * through Offer or replace SendDatagram, then call Step, which moves the fake clock and runs one
 * update. Three tests open real UDP sockets to check port sharing, a failed bind and restarts
 * under load. The constructor makes the world current before it creates the manager, and Dispose
 * ends that scope.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using LAN;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.LAN;

/// <summary>The scanner and announcer on the main thread, stepped by hand with their own clocks; the network only on loopback.</summary>
public sealed class LanDiscoveryTests : IDisposable
{
    private readonly EngineWorld _home = new("lan");
    private readonly CurrentWorldScope _world;
    private readonly LanManager _lan;
    /// <summary>
    /// Time in seconds for the service's monotonic clock. It moves only in Step, so entries cannot
    /// age while a test merely waits.
    /// </summary>
    private double _now = 1000;

    public LanDiscoveryTests()
    {
        _world = _home.MakeCurrent();
        _lan = new GameObject("LanManager").AddComponent<LanManager>();
        _lan.Discovery.MonotonicClock = () => _now;
        _lan.Discovery.broadcastAddress = IPAddress.Parse("127.255.255.255");
        // A free port for each test keeps the scans apart from one another and from a real game on
        // the machine.
        _lan.Discovery.discoveryPort = global::QEX.Gameplay.Tests.Server.UdpSockets.FreeLoopbackPort();
    }

    public void Dispose() => _world.Dispose();

    private LanDiscoveryService Discovery => _lan.Discovery;

    /// <summary>
    /// The default hostIp differs from the addresses the tests send from, so an entry keyed by the
    /// announced address instead of the sender's would be noticed.
    /// </summary>
    private static string Announcement(int port, string name = "Room", string hostIp = "127.9.9.9") =>
        LanDatagram.Write(new LanServerInfo { serverName = name, hostIp = hostIp, port = port, currentPlayers = 1, maxPlayers = 10, gameMode = "DeathMatch", mapName = "Inferno" });

    /// <summary>
    /// The clock must move before the update, because expiry compares against the clock while the
    /// interval timers count the seconds passed in.
    /// </summary>
    private void Step(float seconds)
    {
        _now += seconds;
        Discovery.UpdateDiscovery(seconds);
    }

    [Fact]
    public void Entries_are_keyed_by_the_sender_and_port_replaced_in_place_and_expire_after_five_silent_seconds()
    {
        using var log = new LogCapture();
        Discovery.StartScanning();
        var updates = 0;
        Discovery.OnServersUpdated += _ => updates++;
        Discovery.Offer(Announcement(5555), "127.0.0.2");
        Discovery.Offer(Announcement(5600), "127.0.0.2");
        Discovery.Offer(Announcement(5555, "Renamed"), "127.0.0.2");
        // Foreign text is ignored silently, while the broken announcement on the next line gives
        // the single parse error counted below.
        Discovery.Offer("not ours", "127.0.0.3");
        Discovery.Offer("QEX_LAN|{broken", "127.0.0.3");
        Step(0.1f);

        Assert.Equal(["127.0.0.2:5555", "127.0.0.2:5600"], Discovery.DiscoveredServers.Select(s => s.ServerId));
        Assert.Equal("Renamed", Discovery.DiscoveredServers[0].serverName);
        // Each of the three valid announcements raises the event, the replacement included; the
        // two rejected texts raise none.
        Assert.Equal(3, updates);
        Assert.Equal(1, log.Count("[LanDiscovery] 发现新服务器: Room (127.0.0.2:5555)"));
        Assert.Equal(1, log.Count("[LanDiscovery] 解析广播数据失败: "));

        // Heard from at the same moment: silent for exactly 5 s they stay, past that they go at the next check.
        Step(4.8f);
        Step(0.1f);
        Assert.Equal(2, Discovery.DiscoveredServers.Count);
        // The clock now reads 1006, at least 5.9 seconds after the entries were heard, so both go
        // and share one log line.
        Step(1f);
        Assert.Empty(Discovery.DiscoveredServers);
        Assert.Equal(1, log.Count("[LanDiscovery] 清理 2 个过期服务器"));
    }

    [Fact]
    public void Expiry_runs_on_the_receivers_clock_so_a_stamp_before_midnight_ages_on_time()
    {
        // Two seconds before midnight is 86398 seconds into the day, the stamp expected below. The
        // announcement itself carries no time, so the stamp comes from the receiver.
        Discovery.UtcClock = () => new DateTime(2026, 12, 27, 23, 59, 58, DateTimeKind.Utc);
        Discovery.StartScanning();
        Discovery.Offer(Announcement(5555), "127.0.0.2");
        Step(0.5f);
        Assert.Equal(86398, Discovery.DiscoveredServers.Single().lastUpdateTime, 3);
        // The time of day falls from 86398 to 2, so an age computed from the stamps would be
        // negative and the entry would never expire. The monotonic clock still counts 4.5 seconds
        // here and 6 after the last step.
        Discovery.UtcClock = () => new DateTime(2026, 12, 28, 0, 0, 2, DateTimeKind.Utc);
        Step(4f);
        Assert.Single(Discovery.DiscoveredServers);
        Step(1.5f);
        Assert.Empty(Discovery.DiscoveredServers);
    }

    [Fact]
    public void A_flood_is_held_at_the_cap_and_counted_once_a_second()
    {
        using var log = new LogCapture();
        Discovery.StartScanning();
        // The ports cycle through 1000 to 1049, so even the capped queue holds each of the 50
        // servers.
        for (var i = 0; i < 10_000; i++) Discovery.Offer(Announcement(1000 + i % 50), "127.0.0.2");
        Assert.Equal(LanDiscoveryService.MaxPendingMessages, Discovery.PendingCount);
        Step(1f);
        Assert.Equal(50, Discovery.DiscoveredServers.Count);
        // The queue keeps 256 of the 10,000 messages, and the 9744 dropped ones are reported in
        // one line instead of one line each.
        Assert.Equal(1, log.Count("[LanDiscovery] 广播过多，已丢弃 9744 条"));
    }

    [Fact]
    public void The_first_announcement_leaves_after_the_interval_a_refused_send_is_logged_and_announcing_goes_on()
    {
        using var log = new LogCapture();
        var sent = new List<(string Text, IPEndPoint To)>();
        var refuse = false;
        Discovery.SendDatagram = (bytes, to) =>
        {
            if (refuse) throw new SocketException((int)SocketError.AccessDenied);
            sent.Add((Encoding.UTF8.GetString(bytes), to));
        };
        Discovery.CurrentServerInfo = new LanServerInfo { serverName = "Alice", port = 5555, maxPlayers = 10 };
        Discovery.StartBroadcasting();
        Assert.True(log.Has("[LanDiscovery] 开始广播 LAN 服务器信息"));
        // The interval is 1.5 seconds: nothing has left at 1.4, and the next 0.1 sends the first
        // announcement.
        Step(1.4f);
        Assert.Empty(sent);
        Step(0.1f);
        Assert.Equal(new IPEndPoint(IPAddress.Parse("127.255.255.255"), Discovery.discoveryPort), sent.Single().To);
        Assert.StartsWith("QEX_LAN|{\"serverName\":\"Alice\"", sent[0].Text, StringComparison.Ordinal);

        // The exception must not escape the update or end broadcasting. The refused datagram is
        // not recorded, so the later count of 2 means the first one and the one after recovery.
        refuse = true;
        Step(1.5f);
        Assert.True(log.Has("[LanDiscovery] 发送广播失败: "));
        refuse = false;
        Step(1.5f);
        Assert.Equal(2, sent.Count);
        Assert.True(Discovery.IsBroadcasting);
    }

    [Fact]
    public void Two_scanners_share_the_port_and_both_hear_a_real_broadcast_on_loopback()
    {
        using var otherWorld = new EngineWorld("lan2").MakeCurrent();
        var other = new GameObject("LanManager").AddComponent<LanManager>();
        other.Discovery.discoveryPort = Discovery.discoveryPort;
        other.Discovery.StartScanning();
        // The second world is current at this point, so the home world is restored for the time it
        // takes to start its own scanner.
        using (_home.MakeCurrent()) Discovery.StartScanning();
        Assert.True(Discovery.IsScanning && other.Discovery.IsScanning);

        using (var sender = new UdpClient(AddressFamily.InterNetwork) { EnableBroadcast = true })
        {
            var bytes = Encoding.UTF8.GetBytes(Announcement(6001, "Bcast"));
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // UDP may lose a datagram, so sending repeats until both lists have an entry, for at
            // most 10 seconds.
            while ((Discovery.DiscoveredServers.Count == 0 || other.Discovery.DiscoveredServers.Count == 0) && DateTime.UtcNow < deadline)
            {
                sender.Send(bytes, bytes.Length, new IPEndPoint(IPAddress.Parse("127.255.255.255"), Discovery.discoveryPort));
                Thread.Sleep(20);
                Discovery.UpdateDiscovery(0.02f);
                other.Discovery.UpdateDiscovery(0.02f);
            }
        }
        Assert.Equal("127.0.0.1:6001", Discovery.DiscoveredServers.Single().ServerId);
        Assert.Equal("127.0.0.1:6001", other.Discovery.DiscoveredServers.Single().ServerId);
        other.Discovery.StopScanning();
    }

    [Fact]
    public void A_port_held_without_address_reuse_fails_the_scan_with_its_reason()
    {
        using var log = new LogCapture();
        // This socket does not allow address reuse, so the scanner cannot bind beside it.
        // StartScanning reports that through the event and the log instead of throwing.
        using var holder = new UdpClient(new IPEndPoint(IPAddress.Any, Discovery.discoveryPort));
        string? reason = null;
        Discovery.OnScanFailed += r => reason = r;
        Discovery.StartScanning();
        Assert.False(Discovery.IsScanning);
        Assert.NotNull(reason);
        Assert.True(log.Has("[LanDiscovery] 启动扫描失败: "));
    }

    [Fact]
    public async Task Restarting_the_scan_under_a_flood_raises_nothing_and_the_last_scan_still_receives()
    {
        // The port is copied so that the background task does not touch the discovery object,
        // which belongs to the test's thread.
        var port = Discovery.discoveryPort;
        using var flood = new CancellationTokenSource();
        var flooding = Task.Run(() =>
        {
            using var sender = new UdpClient(AddressFamily.InterNetwork);
            var bytes = Encoding.UTF8.GetBytes(Announcement(6002));
            while (!flood.IsCancellationRequested) sender.Send(bytes, bytes.Length, new IPEndPoint(IPAddress.Loopback, port));
        });
        // Each round stops a scan while datagrams are still arriving, which gives a receive in
        // progress the chance to collide with the closing socket.
        for (var i = 0; i < 200; i++)
        {
            Discovery.StartScanning();
            Discovery.UpdateDiscovery(0.001f);
            Discovery.StopScanning();
        }
        Discovery.StartScanning();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Discovery.DiscoveredServers.Count == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            Assert.InRange(Discovery.PendingCount, 0, LanDiscoveryService.MaxPendingMessages);
            Discovery.UpdateDiscovery(0.01f);
        }
        await flood.CancelAsync();
        // Awaiting the task rethrows a failure of the sender, which would otherwise go unseen.
        await flooding;
        Assert.Equal("127.0.0.1:6002", Discovery.DiscoveredServers.Single().ServerId);
    }
}
