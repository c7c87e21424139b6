/*
 * Exercises whole sessions of a server and its clients with Probe objects: spawning, synchronised
 * values, RPC routing, late joining and despawning. UdpSession starts a server and prepares two
 * clients that each test connects when it wants them, while the host test uses loopback instead.
 * ServerSpawn makes the objects, and StepUntil or Step must run before a test looks at the other
 * side, as messages travel only while the session is stepped. What happened is read from the lists
 * each Probe copy keeps.
 */
using QEX.TestSupport;
using Xunit;

namespace QEX.Net.Tests;

public class SessionTests
{
    private static readonly QEX.Engine.Prefab[] Templates = { Probe.Template };

    private static (NetSession Session, NetPeer Server, NetPeer A, NetPeer B) UdpSession()
    {
        var session = new NetSession();
        var server = session.Add(new NetPeer("server", Templates));
        var a = session.Add(new NetPeer("a", Templates));
        var b = session.Add(new NetPeer("b", Templates));
        Assert.True(server.Server.StartConnection());
        // The server is already running at this point, so its actual port can be read and given to
        // both clients.
        foreach (var c in new[] { a, b }) c.Manager.Transport.Port = (ushort)server.Manager.Transport.LocalServerPort;
        return (session, server, a, b);
    }

    /// <summary>
    /// Creates a probe on the server and spawns it; a null owner leaves it with no owning client.
    /// </summary>
    private static Probe ServerSpawn(NetPeer server, NetworkConnection? owner)
    {
        var probe = server.Instantiate(Probe.Template).GetComponent<Probe>()!;
        server.Server.Spawn(probe.GameObject, owner);
        return probe;
    }

    [Fact]
    public void UdpServerWithTwoClientsSpawnsSyncsAndRoutesEveryRpcKind()
    {
        using var log = new LogCapture();
        var (session, server, a, b) = UdpSession();
        Assert.True(a.Client.StartConnection());
        session.StepUntil(() => a.Client.Connection.IsAuthenticated, what: "a authenticated");
        // Single holds because b has not connected yet, and this connection is later used to tell
        // b's apart.
        var aOnServer = server.Server.Clients.Values.Single();

        var owned = ServerSpawn(server, aOnServer);
        var unowned = ServerSpawn(server, null);
        // These changes come after the spawn, so a is expected to start with the default 100 and
        // then see 40 as a change.
        owned.Health.Value = 40;
        owned.Tags.Add("armour");
        owned.Names[7] = "seven";
        // The count is tested first, so the object is looked up only once a has both.
        session.StepUntil(() => a.Client.Objects.Count == 2 && a.ClientObject<Probe>(owned.ObjectId).Names.Count == 1, what: "a has objects");

        var ownedOnA = a.ClientObject<Probe>(owned.ObjectId);
        Assert.True(ownedOnA.IsOwner);
        Assert.False(a.ClientObject<Probe>(unowned.ObjectId).IsOwner);
        Assert.Equal(100, ownedOnA.HealthAtStartClient);
        Assert.Equal(new[] { "100->40 client" }, ownedOnA.Changes);
        Assert.Equal(new[] { "100->40 server" }, owned.Changes);

        // A late joiner sees the current values already in its start callback.
        owned.Health.Value = 35;
        Assert.True(b.Client.StartConnection());
        session.StepUntil(() => b.Client.Objects.Count == 2, what: "b has objects");
        var ownedOnB = b.ClientObject<Probe>(owned.ObjectId);
        Assert.Equal(35, ownedOnB.HealthAtStartClient);
        Assert.Equal(1, ownedOnB.TagsAtStartClient);
        Assert.Equal("seven", ownedOnB.Names[7]);
        Assert.False(ownedOnB.IsOwner);
        var bOnServer = server.Server.Clients.Values.Single(c => c != aOnServer);

        ownedOnA.Hit(3);
        ownedOnB.Ping("hello");
        // b does not own this probe, so the call must go no further than a logged warning. Ping
        // from b is accepted because it was registered without the ownership requirement.
        ownedOnB.Hit(99);
        owned.SayNumber(1);
        owned.SayText("one");
        owned.ToOthers();
        owned.Whisper(bOnServer, "psst");
        session.Step(10);

        // The server's copy logs only the two server RPCs, as it is no client itself. ToOthers is
        // missing from a, the owner, and Whisper appears on b alone.
        Assert.Equal(new[] { $"Hit 3 from {aOnServer.ClientId}", $"Ping hello from {bOnServer.ClientId}" }, owned.Calls);
        Assert.Equal(new[] { "Say int 1", "Say string one" }, ownedOnA.Calls);
        Assert.Equal(new[] { "Say int 1", "Say string one", "ToOthers", $"Whisper psst to {bOnServer.ClientId}" }, ownedOnB.Calls);
        Assert.Contains(log.Warnings, w => w.Contains("Server RPC #0 of Probe") && w.Contains("does not own"));

        // A hostile client that skips its own check: the server drops the call and logs it.
        var forged = b.Client.BeginMessage();
        forged.WriteInt32(owned.ObjectId);
        forged.WriteInt32(0);
        forged.WriteInt32(0);
        // Takes the place of Hit's damage argument, so a call that got through would be logged as
        // "Hit 500".
        forged.WriteInt32(500);
        b.Client.EndMessage(MessageType.Rpc, forged, reliable: true);
        session.Step(10);
        Assert.DoesNotContain(owned.Calls, c => c.Contains("500"));
        Assert.Contains(log.Warnings, w => w.Contains("Dropped server RPC") && w.Contains($"client {bOnServer.ClientId}"));

        // A disabled component ignores server RPCs.
        owned.Enabled = false;
        ownedOnA.Hit(4);
        session.Step(10);
        Assert.DoesNotContain(owned.Calls, c => c.Contains("Hit 4"));

        // Despawn reaches both clients and destroys their copies.
        server.Server.Despawn(unowned.GameObject);
        session.StepUntil(() => a.Client.Objects.Count == 1 && b.Client.Objects.Count == 1, what: "despawned");
    }

    [Fact]
    public void HostGetsEachObserversRpcOnceAndRemoteClientJoinsOverLoopback()
    {
        var session = new NetSession();
        var host = session.Add(new NetPeer("host", Templates));
        var remote = session.Add(new NetPeer("remote", Templates));
        host.Server.UseUdp = false;
        Assert.True(host.Server.StartConnection());
        Assert.True(host.Client.StartConnection());
        Assert.True(remote.Client.StartConnection(host.Server.Loopback));
        session.StepUntil(() => host.Client.Connection.IsAuthenticated && remote.Client.Connection.IsAuthenticated, what: "authenticated");
        // Picks the host's own connection among the two the server holds.
        var hostConn = host.Server.Clients.Values.Single(c => c.IsLocalClient);

        var owned = ServerSpawn(host, hostConn);
        session.StepUntil(() => host.Client.Objects.Count == 1 && remote.Client.Objects.Count == 1, what: "spawned");
        // The host's client side registers the server's own object and makes no second copy, which
        // is why one Probe sees both roles.
        Assert.Same(owned.NetworkObject, host.Client.Objects[owned.ObjectId]);
        Assert.True(owned.IsHost);
        Assert.True(owned.IsOwner);
        var onRemote = remote.ClientObject<Probe>(owned.ObjectId);
        Assert.False(onRemote.IsOwner);

        owned.Health.Value = 50;
        owned.SayNumber(2);
        owned.Everywhere();
        owned.NotToHost();
        owned.ToOthers();
        owned.Whisper(hostConn, "me");
        onRemote.Ping("from remote");
        owned.Hit(1);
        session.Step(10);

        // Local and networked calls may interleave, so the lines are sorted before comparison.
        // NotToHost is absent because it excludes the server, and ToOthers because the host is the
        // owner. Everywhere must appear once, although it both runs locally and goes to observers.
        Assert.Equal(new[] { "Everywhere", "Hit 1 from " + hostConn.ClientId, "Ping from remote from " + remote.Client.Connection.ClientId, "Say int 2", "Whisper me to " + hostConn.ClientId },
            owned.Calls.OrderBy(c => c, StringComparer.Ordinal));
        // Left unsorted, since the remote must get the calls in the order they were sent.
        Assert.Equal(new[] { "Say int 2", "Everywhere", "NotToHost", "ToOthers" }, onRemote.Calls);
        // One write raises the change twice on the shared object, first as server and then as
        // client.
        Assert.Equal(new[] { "100->50 server", "100->50 client" }, owned.Changes);

        host.Server.Despawn(owned.GameObject);
        session.StepUntil(() => remote.Client.Objects.Count == 0, what: "despawned");
        Assert.Empty(host.Client.Objects);
    }

    [Fact]
    public void ALateJoinerOverUdpGetsAWorldFarLargerThanOneMessageMayBe()
    {
        var (session, server, a, _) = UdpSession();
        var text = new string('x', 1000);
        // Adds over 200,000 characters in total before a connects. The index at the end makes each
        // text unique, so the distinct count below reveals a missing or mixed-up object.
        for (var i = 0; i < 200; i++) ServerSpawn(server, null).Tags.Add(text + i);
        Assert.True(a.Client.StartConnection());
        session.StepUntil(() => a.Client.Objects.Count == 200, what: "every object on the late joiner");
        Assert.Equal(200, a.Client.Objects.Values.Select(o => o.GetComponent<Probe>()!.Tags[0]).Distinct().Count());
        Assert.True(a.Client.Connection.IsAuthenticated);
        // The second client from UdpSession was never started, so a is the only connection.
        Assert.Single(server.Server.Clients);
    }
}
