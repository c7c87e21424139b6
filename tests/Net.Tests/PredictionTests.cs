/*
 * Runs client-side prediction of a Mover against a server inside one stepped NetSession. The first
 * test compares an owner's predicted positions with the server's tick by tick over a delayed,
 * lossy relay, and the second checks that replays leave an unrelated body alone; both run with the
 * engine's physics and with TestBody. The third covers a host that owns its mover, where nothing
 * should need replaying. In each, the server starts first, clients connect and authenticate, and
 * only then is the mover spawned for its owner.
 */
using System.Numerics;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Net.Tests;

public class PredictionTests
{
    /// <summary>
    /// Adds a peer that knows just the one Mover template its physics mode needs, so peers in a
    /// session must be made with the same flag.
    /// </summary>
    private static NetPeer Peer(NetSession session, string name, bool enginePhysics)
    {
        var peer = session.Add(new NetPeer(name, new[] { enginePhysics ? Mover.PhysicsTemplate : Mover.Template }));
        // Without engine physics the bodies move through this delegate, which also passes on
        // whether the step is a replay.
        if (!enginePhysics) peer.Manager.TimeManager.PhysicsStep = (dt, replaying) => TestBody.Step(peer.World, dt, replaying);
        return peer;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PredictedBodyConvergesUnderLatencyAndLossWithoutDrift(bool enginePhysics)
    {
        var session = new NetSession();
        var server = Peer(session, "server", enginePhysics);
        var client = Peer(session, "client", enginePhysics);
        var observer = Peer(session, "observer", enginePhysics);
        var template = enginePhysics ? Mover.PhysicsTemplate : Mover.Template;
        Assert.True(server.Server.StartConnection());
        // The relay needs the port the server listens on, so the server has to be started before
        // this line.
        using var relay = new UdpImpairmentRelay(server.Manager.Transport.LocalServerPort, seed: 11) { DelayMs = 50, JitterMs = 12, LossRate = 0.05 };
        session.Relay = relay;
        // Both clients connect to the relay's port instead of the server's, which puts their
        // traffic under the delay and loss.
        client.Manager.Transport.Port = (ushort)relay.Port;
        observer.Manager.Transport.Port = (ushort)relay.Port;
        Assert.True(client.Client.StartConnection());
        Assert.True(observer.Client.StartConnection());
        session.StepUntil(() => client.Client.Connection.IsAuthenticated && observer.Client.Connection.IsAuthenticated, what: "authenticated");

        var onServer = server.Instantiate(template).GetComponent<Mover>()!;
        // Two clients are connected, so the owner's server-side connection is found by its client
        // id.
        server.Server.Spawn(onServer.GameObject, server.Server.Clients.Values.First(c => c.ClientId == client.Client.Connection.ClientId));
        session.StepUntil(() => client.Client.Objects.Count == 1 && observer.Client.Objects.Count == 1, what: "spawned");
        var onClient = client.ClientObject<Mover>(onServer.ObjectId);
        Assert.True(onClient.IsOwner);

        var directions = new[] { new Vector2(1, 0), new Vector2(0, 1), new Vector2(-1, 0.5f), new Vector2(0.3f, -1), new Vector2(0, 0) };
        var errors = new List<float>();
        var ticksPerSecond = client.Manager.TimeManager.TickRate;
        var startTick = client.Manager.TimeManager.Tick;
        while (client.Manager.TimeManager.Tick - startTick < 60 * ticksPerSecond)
        {
            var elapsed = (client.Manager.TimeManager.Tick - startTick) / (float)ticksPerSecond;
            // The direction changes every 0.75 s: at 1.6 s, 1.6 / 0.75 gives index 2, the vector
            // (-1, 0.5). The fifth entry is a standstill, and the cycle repeats after 3.75 s.
            onClient.NextInput = directions[(int)(elapsed / 0.75f) % directions.Length];
            session.Step();
            // Looks eight ticks back, because the server can only have a position for a tick once
            // the owner's delayed input has reached it. Ticks that either side lacks are left out
            // of the errors.
            var tick = client.Manager.TimeManager.Tick - 8;
            if (onClient.Prediction.TryGetLocalState(tick, out var local) && onServer.ServerPositions.TryGetValue(tick, out var authoritative))
                errors.Add(Vector2.Distance(local.Position, authoritative));
        }
        Assert.True(onServer.ServerPositions.Count > 1800);
        // A tick the server had to substitute shows as a brief error that the next reconcile removes;
        // drift would show as errors that persist and grow.
        Assert.True(errors.Count > 1800);
        var lastTenSeconds = errors.Skip(errors.Count - 10 * ticksPerSecond).Average();
        var sorted = errors.Order().ToArray();
        // With 1,910 errors the index is 1814, which leaves 95 values ranked above it.
        var p95 = sorted[(int)(sorted.Length * 0.95)];
        Assert.True(p95 < 0.05f, $"95th percentile error {p95}");
        Assert.True(lastTenSeconds < 0.02f, $"mean error over the last 10 s {lastTenSeconds}");
        Assert.True(sorted[^1] < 1f, $"largest error {sorted[^1]}");
        // Loss is covered by the resent records and jitter by the server's spare record, so substitutes stay rare.
        Assert.InRange(onServer.Substituted, 0, ticksPerSecond);
        // These two checks make sure the run was a real trial: without drops and replays, small
        // errors would say nothing about recovery.
        Assert.True(relay.Dropped > 0);
        Assert.True(onClient.Replayed > 0);
        // After a minute of play both histories must be exactly full, which shows that old entries
        // are discarded as new ones come in.
        Assert.Equal(PredictionManager.HistoryLength, onClient.Prediction.KeptInputs);
        Assert.Equal(PredictionManager.HistoryLength, onClient.Prediction.KeptStates);

        // While the body moves, the peers show it at different ticks. Direct comparison of
        // positions works only after the input stops and the last updates have arrived.
        onClient.NextInput = Vector2.Zero;
        session.Step(2 * 32);
        Assert.True(Vector2.Distance(onClient.Transform.Position2D, onServer.Transform.Position2D) < 0.01f,
            $"client {onClient.Transform.Position2D} server {onServer.Transform.Position2D}");
        Assert.True(Vector2.Distance(observer.ClientObject<Mover>(onServer.ObjectId).Transform.Position2D, onServer.Transform.Position2D) < 0.01f);
        // The client's view of the server's tick may trail by up to eight ticks but may not run
        // ahead.
        Assert.InRange(client.Manager.TimeManager.LastPacketTick, server.Manager.TimeManager.Tick - 8, server.Manager.TimeManager.Tick);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReplayMovesOnlyThePredictedObjectNotTheRestOfTheWorld(bool enginePhysics)
    {
        var session = new NetSession();
        var server = Peer(session, "server", enginePhysics);
        var client = Peer(session, "client", enginePhysics);
        Assert.True(server.Server.StartConnection());
        // The delay makes the client predict ahead of the server's answers, which is what brings
        // about replays.
        using var relay = new UdpImpairmentRelay(server.Manager.Transport.LocalServerPort) { DelayMs = 50 };
        session.Relay = relay;
        client.Manager.Transport.Port = (ushort)relay.Port;
        Assert.True(client.Client.StartConnection());
        session.StepUntil(() => client.Client.Connection.IsAuthenticated, what: "authenticated");
        var template = enginePhysics ? Mover.PhysicsTemplate : Mover.Template;
        var onServer = server.Instantiate(template).GetComponent<Mover>()!;
        server.Server.Spawn(onServer.GameObject, server.Server.Clients.Values.Single());
        session.StepUntil(() => client.Client.Objects.Count == 1, what: "spawned");
        var onClient = client.ClientObject<Mover>(onServer.ObjectId);

        // A body of the client's own scene, far from the mover, drifting at one unit per second.
        var drifter = client.Instantiate(new Prefab("Drifter", o =>
        {
            // Placed 50 units away so that the mover cannot touch it; it is instantiated on the
            // client only and not spawned by the server.
            o.Transform.Position2D = new Vector2(0f, 50f);
            if (enginePhysics)
            {
                // Gravity would change the velocity, and the check below relies on a steady one.
                o.AddComponent<Rigidbody2D>().GravityScale = 0f;
                o.AddComponent<CircleCollider2D>().Radius = 0.25f;
            }
            else o.AddComponent<TestBody>();
        }));
        void Drift(Vector2 v)
        {
            // The drifter has one of two body types depending on enginePhysics, and whichever
            // component is present receives the velocity.
            if (drifter.GetComponent<Rigidbody2D>() is { } rb) rb.Velocity = v;
            else drifter.GetComponent<TestBody>()!.Velocity = v;
        }
        Drift(new Vector2(1f, 0f));
        onClient.NextInput = new Vector2(1f, 0f);
        var time = client.Manager.TimeManager;
        var startTick = time.Tick;
        var start = drifter.Transform.Position2D;
        while (time.Tick - startTick < 3 * time.TickRate) session.Step();
        // Uses the ticks that really passed, so the expected distance stays right if the loop ends
        // beyond three seconds.
        var seconds = (time.Tick - startTick) * (float)time.TickDelta;

        // More than two seconds' worth of ticks must have been replayed. If replays also moved the
        // drifter, it would end over two units too far, well outside the tolerance below.
        Assert.True(onClient.Replayed > 2 * time.TickRate, $"replayed {onClient.Replayed}");
        // At one unit per second, the distance along X equals the seconds passed.
        Assert.Equal(seconds, drifter.Transform.Position2D.X - start.X, 3);
        Assert.Equal(start.Y, drifter.Transform.Position2D.Y, 4);
    }

    [Fact]
    public void HostOwnedBodyRunsEachTickOnceAndObserversFollow()
    {
        var session = new NetSession();
        var host = Peer(session, "host", enginePhysics: true);
        var remote = Peer(session, "remote", enginePhysics: true);
        // With UDP off, the remote peer joins through the server's Loopback object, so no relay or
        // port is involved.
        host.Server.UseUdp = false;
        Assert.True(host.Server.StartConnection());
        Assert.True(host.Client.StartConnection());
        Assert.True(remote.Client.StartConnection(host.Server.Loopback));
        session.StepUntil(() => host.Client.Connection.IsAuthenticated && remote.Client.Connection.IsAuthenticated);
        var mover = host.Instantiate(Mover.PhysicsTemplate).GetComponent<Mover>()!;
        host.Server.Spawn(mover.GameObject, host.Server.Clients.Values.Single(c => c.IsLocalClient));
        // The host's client and server share the same mover, so ownership is read from it
        // directly, while the remote gets its own copy.
        session.StepUntil(() => mover.IsOwner && remote.Client.Objects.Count == 1);

        mover.NextInput = new Vector2(1, 0);
        var start = host.Manager.TimeManager.Tick;
        session.Step(64);
        mover.NextInput = Vector2.Zero;
        // The second run, without input, lets the body stop and the remote copy catch up before
        // positions are compared.
        session.Step(64);

        // The host's input is at hand on the tick that uses it, so no record is substituted and no
        // tick replayed; the sum of two counters is zero only when both are.
        Assert.Equal(0, mover.Substituted + mover.Replayed);
        Assert.InRange(mover.Transform.Position2D.X, 2.5f, 3.5f);
        Assert.True(Vector2.Distance(remote.ClientObject<Mover>(mover.ObjectId).Transform.Position2D, mover.Transform.Position2D) < 0.01f);
        // The two runs make 128 session steps and are expected to give 64 ticks, so a session step
        // here is half a tick, not a whole one.
        Assert.Equal(64u, host.Manager.TimeManager.Tick - start);
    }
}
