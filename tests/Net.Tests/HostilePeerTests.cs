/*
 * Runs a table of raw UDP attacks against a server that also serves a normal client, and checks
 * that the server disconnects the hostile peer at a bounded memory cost. Each case names an attack
 * and says whether the hostile peer first authenticates. The test connects both clients, runs the
 * attack step by step until the disconnect while measuring the server's allocations, then checks
 * that the honest client still gets updates and that a new connection from the same socket is
 * refused.
 */
using QEX.TestSupport;
using Xunit;

namespace QEX.Net.Tests;

/// <summary>A server with an honest client under attack from a peer that speaks raw UDP.</summary>
public class HostilePeerTests
{
    private const byte RpcFrame = 7;
    private const byte BroadcastFrame = 3;

    private sealed class Attack(string name, Action<HostileUdpPeer, Probe> eachStep)
    {
        public void Run(HostileUdpPeer hostile, Probe target) => eachStep(hostile, target);
        public override string ToString() => name;
    }

    /// <summary>
    /// Keyed by name, so a theory case carries a plain string; a name in Cases without an entry
    /// here would throw at the lookup.
    /// </summary>
    private static readonly Dictionary<string, Attack> Attacks = new[]
    {
        new Attack("8 MB message", Once((h, _) => h.Send(new byte[8 * 1024 * 1024], reliable: true))),
        new Attack("100 KB message", Once((h, _) => h.Send(new byte[100 * 1024], reliable: true))),
        new Attack("8 KB message", Once((h, _) => h.Send(new byte[8 * 1024], reliable: true))),
        // Just under each limit: 1,900 frames fit before authentication, 30,000 after.
        new Attack("empty frames, 4 KB packets", (h, _) => h.Send(HostileUdpPeer.Frames(RpcFrame, ReadOnlySpan<byte>.Empty, 1900), reliable: true)),
        new Attack("empty frames, 60 KB packets", (h, _) => h.Send(HostileUdpPeer.Frames(RpcFrame, ReadOnlySpan<byte>.Empty, 30000), reliable: true)),
        new Attack("a malformed frame in each of many packets", (h, _) =>
        {
            for (var i = 0; i < 20; i++) h.Send(HostileUdpPeer.Frames(RpcFrame, new byte[] { 0xFF }, 1), reliable: false);
        }),
        new Attack("forged RPCs", (h, target) =>
        {
            // The body starts with the id of a spawned object, so the frame points at something
            // real, and the test later requires that no call reached it.
            var body = new NetWriter();
            body.WriteInt32(target.ObjectId);
            body.WriteInt32(0);
            body.WriteInt32(0);
            body.WriteInt32(5);
            h.Send(HostileUdpPeer.Frames(RpcFrame, body.Span, 100), reliable: true);
        }),
    }.ToDictionary(a => a.ToString());

    /// <summary>
    /// Wraps an attack so that it sends only on a peer's first step. The set is keyed by peer
    /// because the table is static and shared by the cases: the 8 MB message runs twice, and a
    /// plain flag would silence it the second time.
    /// </summary>
    private static Action<HostileUdpPeer, Probe> Once(Action<HostileUdpPeer, Probe> send)
    {
        var sent = new HashSet<HostileUdpPeer>();
        return (h, t) =>
        {
            if (sent.Add(h)) send(h, t);
        };
    }

    /// <summary>
    /// The flag says whether the peer authenticates first, which decides the size limits it meets;
    /// some messages therefore appear on one side only.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "8 MB message", false },
        { "8 KB message", false },
        { "empty frames, 4 KB packets", false },
        { "a malformed frame in each of many packets", false },
        { "8 MB message", true },
        { "100 KB message", true },
        { "empty frames, 60 KB packets", true },
        { "a malformed frame in each of many packets", true },
        { "forged RPCs", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheServerThrowsTheAttackerOutWithinBoundedCostAndKeepsServingItsClient(string attack, bool authenticated)
    {
        using var log = new LogCapture();
        var session = new NetSession();
        var server = session.Add(new NetPeer("server", new[] { Probe.Template }));
        var honest = session.Add(new NetPeer("honest", new[] { Probe.Template }));
        foreach (var peer in new[] { server, honest })
            peer.Server.SetAuthenticator(peer.Manager.GameObject.AddComponent<PasswordAuthenticator>());
        ((PasswordAuthenticator)honest.Server.Authenticator!).Sent = "secret";
        Assert.True(server.Server.StartConnection());
        honest.Manager.Transport.Port = (ushort)server.Manager.Transport.LocalServerPort;
        Assert.True(honest.Client.StartConnection());
        var probe = server.Instantiate(Probe.Template).GetComponent<Probe>()!;
        server.Server.Spawn(probe.GameObject);
        session.StepUntil(() => honest.Client.Objects.Count == 1, what: "honest client in");
        var seen = honest.ClientObject<Probe>(probe.ObjectId);

        using var hostile = new HostileUdpPeer(server.Manager.Transport.LocalServerPort);
        void Step()
        {
            session.Step();
            hostile.Update(session.StepSeconds);
        }
        // The hostile connection is found by exclusion, as the one whose id is not the honest
        // client's; null until it has connected.
        NetworkConnection? Attacker() => server.Server.Clients.Values.FirstOrDefault(c => c.ClientId != honest.Client.Connection.ClientId);
        for (var i = 0; i < 500 && Attacker() == null; i++) Step();
        var attacker = Attacker() ?? throw new TimeoutException("the hostile peer did not connect");
        if (authenticated)
        {
            // Sends the correct password as a hand-made broadcast, so the attack then runs as an
            // authenticated client.
            var join = new NetWriter();
            join.WriteUInt32(BroadcastId<JoinRequest>.Value);
            join.Write(new JoinRequest("secret"));
            hostile.Send(HostileUdpPeer.Frames(BroadcastFrame, join.Span, 1), reliable: true);
            for (var i = 0; i < 500 && !attacker.IsAuthenticated; i++) Step();
            Assert.True(attacker.IsAuthenticated);
        }
        log.Clear();

        // What the server allocates while it serves the attack, apart from what the attacker and the client do.
        var allocated = 0L;
        var steps = 0;
        for (; steps < 400 && hostile.Disconnects == 0; steps++)
        {
            Attacks[attack].Run(hostile, probe);
            probe.Health.Value = steps;
            hostile.Update(session.StepSeconds);
            honest.Step(session.StepSeconds);
            // The counter covers this thread alone, and only the server's step lies between the
            // two readings.
            var before = GC.GetAllocatedBytesForCurrentThread();
            server.Step(session.StepSeconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Gives datagrams some real time to pass through the sockets, as simulated steps can
            // run much faster than the clock.
            if (steps % 4 == 3) Thread.Sleep(1);
        }

        Assert.True(hostile.Disconnects == 1, $"still connected after {steps} steps");
        Assert.False(attacker.IsActive);
        Assert.Single(server.Server.Clients);
        Assert.Empty(probe.Calls);
        // 1 MiB over the whole run is far less than the 8 MB message, so buffering that message
        // whole on this thread would fail here.
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated over {steps} steps");
        var aboutAttacker = log.Warnings.Where(w => w.Contains($"client {attacker.ClientId}")).ToArray();
        // The extra line is the disconnect notice, which comes after the rate-limited ones.
        Assert.InRange(aboutAttacker.Length, 1, BadMessagePolicy.LinesPerWindow + 1);
        Assert.StartsWith($"[Network] Disconnected client {attacker.ClientId}", aboutAttacker[^1]);

        // The honest client was served all along and still is.
        probe.Health.Value = -1;
        // The loop wrote only values from 0 up, so -1 can only come from the write just made.
        session.StepUntil(() => seen.Health.Value == -1, maxSteps: 20, what: "the honest client sees the latest value");
        Assert.True(honest.Client.Connection.IsAuthenticated);
        Assert.InRange(honest.Manager.TimeManager.LastPacketTick, server.Manager.TimeManager.Tick - 3, server.Manager.TimeManager.Tick);
        Assert.DoesNotContain(log.Warnings, w => w.Contains($"client {honest.Client.Connection.ClientId}"));

        // The same socket is turned away for a while.
        hostile.Connect();
        for (var i = 0; i < 200; i++)
        {
            Step();
            if (i % 4 == 3) Thread.Sleep(1);
        }
        Assert.False(hostile.IsConnected);
        Assert.Single(server.Server.Clients);
    }
}
