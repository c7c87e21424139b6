/*
 * Follows the dedicated server from launch to exit by starting it as a child process and watching
 * its log, exit code, backend sessions and UDP sockets. Each test prepares the backend or content
 * server first, starts one or more processes, and then waits for log lines or backend commands,
 * because the processes run on their own time. Successful and idle starts are covered beside
 * refusals, which must end with exit code 1. The port tests bind real sockets of the machine, so
 * they depend on what other programs hold.
 */
using System.Net;
using System.Net.Sockets;
using Code;
using Code.ApiEntity;
using QEX.DevBackend;
using Xunit;

namespace QEX.Gameplay.Tests.Server;

/// <summary>The dedicated server as a child process, against a backend and a content server in the test.</summary>
[Collection(ServerPortsCollection.Name)]
public sealed class ServerStartupTests
{
    private static readonly TimeSpan BackendWait = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Taken_ports_are_skipped_the_match_id_is_lower_cased_and_a_closed_backend_ends_the_server_before_it_listens()
    {
        await using var env = await MatchServerEnvironment.StartAsync();
        using var held = HoldPorts(5555, 5556);
        // Computed while the two sockets are bound, so the probe passes over them just as the
        // server must. The server is disposed before the sockets, which keeps them held for its
        // whole life.
        var expected = Utils.GetAvailablePortLinux(5555, 6000);

        using var server = env.Start("-MatchId", "AbC");
        var session = await env.Backend.WaitForSessionAsync(0, BackendWait);
        var started = (await session.WaitForCommandAsync("ServerStarted", timeout: BackendWait)).Single();
        Assert.Equal("abc", started.Parameters![0]);
        var port = int.Parse(started.Parameters[1]!, System.Globalization.CultureInfo.InvariantCulture);
        // A port below the expected one that another program of the machine held may have been let go since;
        // the ports this test holds are never taken, and with all of them its own the port is the expected one.
        Assert.DoesNotContain(port, held.Ports);
        Assert.InRange(port, 5555, expected);
        server.WaitForLine("Match abc server started.");

        // No match is registered under "abc", so the server is still without a description when
        // the backend closes, and it must end without having listened.
        await session.CloseAsync();
        Assert.Equal(0, server.WaitForExit());
        Assert.Equal(0, server.Count("Starting server on port"));
    }

    [Fact]
    public async Task Servers_started_together_take_their_own_ports_listen_once_described_and_stop_on_the_backend_s_word()
    {
        await using var env = await MatchServerEnvironment.StartAsync();
        // Each match lists the player whose id is the match's number, so that client i can later
        // join server i with its own token.
        foreach (var id in new[] { "m1", "m2" })
            env.Backend.Matches.SetMatch(id, JsonHelper.ToJson(new GameMatchInfo
            {
                matchId = id, gameMode = "PropPractice", map = "Inferno", gameModeType = GameModeType.Match,
                teamAlphaPlayers = [new PlayerMetaInfo { id = id == "m1" ? 1 : 2, nickname = "P" + id }],
            }));
        foreach (var id in new[] { 1L, 2L }) env.Backend.Matches.SetToken("token-" + id, JsonHelper.ToJson(new PlayerMetaInfo { id = id, nickname = "Pm" + id, token = "token-" + id }));
        // This match has a description, but its mode does not exist: the refusal comes from
        // creating the mode and not from a missing match.
        env.Backend.Matches.SetMatch("bad", JsonHelper.ToJson(new GameMatchInfo { matchId = "bad", gameMode = "NoSuchMode", map = "Inferno" }));

        // All three get the same range at the same time, so they compete for ports and each must
        // settle on one that is still free.
        using var first = env.Start("-matchid", "m1", "-bport", "6300", "-eport", "6400");
        using var second = env.Start("-matchid", "m2", "-bport", "6300", "-eport", "6400");
        using var refused = env.Start("-matchid", "bad", "-bport", "6300", "-eport", "6400");
        var ports = new[] { first, second }.Select(s => int.Parse(s.WaitForLine("Starting server on port ").Split("port ")[1].TrimEnd('.'), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.NotEqual(ports[0], ports[1]);
        // The end port is exclusive: with -eport 6400 the highest port a server may take is 6399.
        Assert.All(ports, p => Assert.InRange(p, 6300, 6399));
        first.WaitForLine("Server start on:0.0.0.0:" + ports[0]);
        Assert.Equal(1, refused.WaitForExit());
        Assert.Contains(refused.Lines, l => l.Contains("[Server] 玩法模式无法创建: NoSuchMode", StringComparison.Ordinal));

        var sessions = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => env.Backend.WaitForSessionAsync(i, BackendWait)));
        // The processes connect in no fixed order, so a session's index does not tell whose it is.
        // The match id in its ServerStarted command does, and the refused server sent one as well.
        BackendSession Of(string matchId) => sessions.Single(s => s.Received.Any(e => e.Command == "ServerStarted" && e.Parameters?[0] == matchId));
        await Of("m1").WaitForCommandAsync("ServerReady", timeout: BackendWait);
        await Of("m2").WaitForCommandAsync("ServerReady", timeout: BackendWait);
        Assert.DoesNotContain(Of("bad").Received, e => e.Command == "ServerReady");

        for (var i = 0; i < 2; i++)
        {
            using var client = new MatchClient(new PlayerMetaInfo { id = i + 1, nickname = "Pm" + (i + 1), token = "token-" + (i + 1) });
            client.Connect(ports[i]);
            client.RunUntil(() => client.Hud.Messages.Contains("玩家 Pm" + (i + 1) + " 加入服务器"), "its own join line");
        }

        // Only the first server is told to stop. The second must still be running afterwards,
        // which shows that the order reached one session alone.
        await Of("m1").PushAsync("ShutDown");
        Assert.Equal(0, first.WaitForExit());
        first.WaitForLine("Shutting down server...");
        first.WaitForLine("Server stopped");
        Assert.False(second.HasExited);
        Assert.DoesNotContain(first.Lines.Concat(second.Lines), l => l.Contains("token-", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_match_id_the_server_stays_idle_without_backend_or_socket()
    {
        await using var env = await MatchServerEnvironment.StartAsync();
        using var server = env.Start("-bport", "6100", "-eport", "6200");
        server.WaitForLine("MatchId not found, server will not start.");
        // Long enough for a backend connection or a listener to appear, were one opened after the warning.
        server.WaitForLine("Shutting down server...");
        // Checked before the sockets are listed, because UdpSockets.Of reads the process's folder
        // under /proc and needs it to be alive.
        Assert.False(server.HasExited);
        Assert.Equal(1, server.Count("MatchId not found, server will not start."));
        Assert.Empty(env.Backend.Sessions);
        Assert.Empty(UdpSockets.Of(server.ProcessId));
    }

    [Fact]
    public async Task A_package_that_fails_twice_loads_at_the_third_attempt_and_three_failures_refuse_to_start()
    {
        await using var env = await MatchServerEnvironment.StartAsync();
        var releaseRequests = 0;
        // The first two requests for release.json get 503; the third makes the counter 3, and null
        // lets it be served. Interlocked keeps the count right if requests are handled on other
        // threads.
        env.Content.Refuse = path => path == "release.json" && Interlocked.Increment(ref releaseRequests) <= 2 ? 503 : null;
        using var recovering = env.Start("-matchid", "m1", "-bport", "6100", "-eport", "6200");
        recovering.WaitForLine("Match m1 server started.");
        Assert.Contains(recovering.Lines, l => l.EndsWith("[Server] ServerPackage 初始化失败（1/3）: 获取 release.json 失败", StringComparison.Ordinal));
        Assert.Contains(recovering.Lines, l => l.EndsWith("[Server] ServerPackage 初始化失败（2/3）: 获取 release.json 失败", StringComparison.Ordinal));
        Assert.Equal(0, recovering.Count("（3/3）"));
        // The line is logged once for each attempt, so three of them mean two failures and one
        // success, in agreement with no "3/3" failure.
        Assert.Equal(3, recovering.Count("[Resource] 远程配置 configured="));

        // Replaced only after the first server has loaded its package, so the refusal without a
        // limit meets the second server alone.
        env.Content.Refuse = path => path == "release.json" ? 503 : null;
        using var refused = env.Start("-matchid", "m2");
        Assert.Equal(1, refused.WaitForExit());
        Assert.Contains(refused.Lines, l => l.EndsWith("[Server] 服务器无法获取最新 ServerPackage，拒绝开服", StringComparison.Ordinal));
        Assert.Equal(1, refused.Count("（3/3）"));
        // The one session belongs to the recovered server: the refused one gave up before it
        // connected to the backend.
        Assert.Single(env.Backend.Sessions);
    }

    [Fact]
    public async Task An_empty_port_range_is_a_start_up_failure_naming_the_range()
    {
        await using var env = await MatchServerEnvironment.StartAsync();
        // Both numbers are valid ports, but the range is half-open, so 7000 to 7000 holds none.
        // The server notices this before it opens a backend session.
        using var server = env.Start("-matchid", "m1", "-bport", "7000", "-eport", "7000");
        Assert.Equal(1, server.WaitForExit());
        Assert.Contains(server.Lines, l => l.Contains("[Server] 端口范围 [7000, 7000) 内没有可用的 UDP 端口，拒绝开服", StringComparison.Ordinal));
        Assert.Empty(env.Backend.Sessions);
    }

    /// <summary>
    /// Returns the ports it managed to bind, which may be fewer than asked for; callers must check
    /// against Ports and not against their own arguments. The caller owns the holder and frees the
    /// ports by disposing it.
    /// </summary>
    private static Holder HoldPorts(params int[] ports)
    {
        var holder = new Holder();
        foreach (var port in ports)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
                holder.Sockets.Add(socket);
                holder.Ports.Add(port);
            }
            catch (SocketException)
            {
                // Held by another program of the machine, which may let it go at any time.
                socket.Dispose();
            }
        }
        return holder;
    }

    /// <summary>
    /// Owns the bound sockets. Sockets and Ports grow together, one entry of each for every
    /// successful bind.
    /// </summary>
    private sealed class Holder : IDisposable
    {
        public List<Socket> Sockets { get; } = new();
        public List<int> Ports { get; } = new();

        public void Dispose()
        {
            foreach (var socket in Sockets) socket.Dispose();
        }
    }
}
