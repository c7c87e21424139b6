/*
 * Tests the network clock and the sessions that run on it: tick order and rate, real-time UDP
 * delivery, the handling of malformed packets and the measured round trip. Each test starts a
 * server peer and, where needed, clients, then drives them by stepping frames. The tick test hooks
 * the time manager's events directly, while the others spawn a Probe and judge by the calls and
 * objects that arrive. Steps must continue for as long as something is awaited.
 */
using QEX.TestSupport;
using Xunit;

namespace QEX.Net.Tests;

public class TickTests
{
    [Fact]
    public void TicksAt32PerSecondWithOnePhysicsStepBetweenTickAndPostTick()
    {
        var peer = new NetPeer("server", Array.Empty<QEX.Engine.Prefab>());
        var time = peer.Manager.TimeManager;
        var order = new List<string>();
        time.OnPreTick += () => order.Add("pre");
        time.OnTick += () => order.Add("tick");
        time.PhysicsStep = (dt, _) => order.Add($"physics {dt:0.00000}");
        time.OnPostTick += () => order.Add("post");

        // Half a second would hold 16 ticks, but the clock stands still until a connection is
        // started.
        peer.Step(0.5f);
        Assert.Empty(order);

        peer.Server.UseUdp = false;
        Assert.True(peer.Server.StartConnection());
        // Sixty frames of 1/60 s make one second, so 32 ticks. Each adds four entries to the order
        // list, 128 in all.
        for (var i = 0; i < 60; i++) peer.Step(1f / 60f);

        Assert.Equal(32u, time.Tick);
        Assert.Equal(1.0 / 32, time.TickDelta);
        Assert.Equal(new[] { "pre", "tick", "physics 0.03125", "post" }, order.Take(4));
        Assert.Equal(32 * 4, order.Count);
        Assert.Equal(32u, time.TimeToTicks(1.0));
        // A tenth of a second is 3.2 ticks, and a part of a tick counts as a whole one.
        Assert.Equal(4u, time.TimeToTicks(0.1));
        // While the server runs, physics moves only with the ticks, so the world's automatic
        // simulation is off; stopping must turn it on again.
        Assert.False(peer.World.Physics.AutoSimulation);
        peer.Server.StopConnection();
        Assert.True(peer.World.Physics.AutoSimulation);
    }

    [Fact]
    public void ThreadedUdpTransportConnectsAndDeliversWithoutManualTime()
    {
        var session = new NetSession();
        var server = session.Add(new NetPeer("server", new[] { Probe.Template }));
        var client = session.Add(new NetPeer("client", new[] { Probe.Template }));
        server.Manager.Transport.ManualTime = false;
        client.Manager.Transport.ManualTime = false;
        Assert.True(server.Server.StartConnection());
        // Read after the server has started, because the client needs the port that is really in
        // use.
        client.Manager.Transport.Port = (ushort)server.Manager.Transport.LocalServerPort;
        Assert.True(client.Client.StartConnection());
        var probe = server.Instantiate(Probe.Template).GetComponent<Probe>()!;
        server.Server.Spawn(probe.GameObject);

        // The library's own thread delivers in real time: step with a short real wait, bounded.
        bool Delivered(Func<bool> condition)
        {
            // Each round sleeps 2 ms, so a condition that never holds ends in false after 500
            // rounds, a second or more, instead of hanging. It is asked once more after the last
            // round.
            for (var i = 0; i < 500 && !condition(); i++)
            {
                session.Step();
                Thread.Sleep(2);
            }
            return condition();
        }

        Assert.True(Delivered(() => client.Client.Objects.Count == 1));
        probe.SayNumber(5);
        Assert.True(Delivered(() => client.ClientObject<Probe>(probe.ObjectId).Calls.Count == 1));
        client.Client.StopConnection();
        Assert.True(Delivered(() => server.Server.Clients.Count == 0));

        // The same client connects a second time, now to see that a stop on the server's side also
        // stops the client and empties its objects.
        Assert.True(client.Client.StartConnection());
        Assert.True(Delivered(() => client.Client.Connection.IsAuthenticated));
        server.Server.StopConnection();
        Assert.True(Delivered(() => client.Client.State == LocalConnectionState.Stopped));
        Assert.Empty(client.Client.Objects);
    }

    [Fact]
    public void GarbagePacketsFromAClientEndItsConnectionAfterAFewLinesAndTheSessionGoesOn()
    {
        using var log = new LogCapture();
        var session = new NetSession();
        var server = session.Add(new NetPeer("server", new[] { Probe.Template }));
        var client = session.Add(new NetPeer("client", new[] { Probe.Template }));
        server.Server.UseUdp = false;
        Assert.True(server.Server.StartConnection());
        Assert.True(client.Client.StartConnection(server.Server.Loopback));
        session.StepUntil(() => client.Client.Connection.IsAuthenticated);
        var probe = server.Instantiate(Probe.Template).GetComponent<Probe>()!;
        server.Server.Spawn(probe.GameObject, server.Server.Clients.Values.Single());
        session.StepUntil(() => client.Client.Objects.Count == 1);

        var raw = server.Server.Loopback.CreateClient();
        raw.Connect();
        session.Step();
        // The fixed seed gives the same junk on every run. Next excludes its upper bound, so the
        // second byte is 1 to 10 and the length 2 to 47, which means both preset bytes are sent
        // each time.
        var random = new Random(3);
        var junk = new byte[48];
        for (var i = 0; i < 300; i++)
        {
            random.NextBytes(junk);
            junk[0] = 0;
            junk[1] = (byte)random.Next(1, 11);
            raw.Send(junk.AsSpan(0, random.Next(2, junk.Length)), reliable: true);
        }
        // One more packet, well formed up to an Rpc type byte, then the largest int and nothing
        // after it.
        var header = new NetWriter();
        header.WriteUInt32(0);
        header.WriteByte((byte)MessageType.Rpc);
        header.WriteInt32(int.MaxValue);
        raw.Send(header.Span, reliable: true);
        session.Step(3);

        // The 301 bad packets may log no more than LinesPerWindow lines and a last one for the
        // disconnection; without that cap each packet could add its own.
        Assert.Equal(BadMessagePolicy.LinesPerWindow + 1, log.Warnings.Count);
        Assert.All(log.Warnings.SkipLast(1), w => Assert.Contains("Malformed", w));
        Assert.StartsWith("[Network] Disconnected client 1: more than", log.Warnings[^1]);
        Assert.False(raw.IsConnected);
        Assert.Single(server.Server.Clients);
        // The well-behaved client must be untouched: it is still the server's one client, and a
        // call on the object it owns still arrives.
        client.ClientObject<Probe>(probe.ObjectId).Hit(1);
        session.Step(3);
        Assert.Single(probe.Calls);
    }

    [Theory]
    [InlineData(0.0, 0f, 1.5f)]
    [InlineData(75.0, 4f, 6f)]  // 150 ms both ways is 4.8 ticks
    public void ServerTimesEachClientsRoundTripInTicks(double oneWayDelayMs, float least, float most)
    {
        var session = new NetSession();
        var server = session.Add(new NetPeer("server", new[] { Probe.Template }));
        var client = session.Add(new NetPeer("client", new[] { Probe.Template }));
        Assert.True(server.Server.StartConnection());
        using var relay = new UdpImpairmentRelay(server.Manager.Transport.LocalServerPort) { DelayMs = oneWayDelayMs };
        session.Relay = relay;
        // The client aims at the relay instead of the server, so packets are held up in both
        // directions.
        client.Manager.Transport.Port = (ushort)relay.Port;
        Assert.True(client.Client.StartConnection());
        session.StepUntil(() => client.Client.Connection.IsAuthenticated, what: "authenticated");
        var probe = server.Instantiate(Probe.Template).GetComponent<Probe>()!;
        server.Server.Spawn(probe.GameObject, server.Server.Clients.Values.Single());
        session.StepUntil(() => client.Client.Objects.Count == 1, what: "spawned");
        var onClient = client.ClientObject<Probe>(probe.ObjectId);
        // Traffic both ways on every tick, as a match has.
        server.Manager.TimeManager.OnTick += () => probe.Health.Value++;
        client.Manager.TimeManager.OnTick += () => onClient.Hit(1);

        session.Step(128);

        Assert.InRange(server.Server.Clients.Values.Single().RoundTripTicks, least, most);
    }
}
