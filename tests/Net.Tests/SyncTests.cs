/*
 * Checks synchronised state between one server and two clients that run in one process over the
 * loopback transport. Session connects the three peers; each test then spawns a Probe on the
 * server, waits until the clients hold their copies and compares both sides. A change made on the
 * server shows on a client only after the session has been stepped, so steps stand between each
 * change and its check.
 */
using QEX.TestSupport;
using Xunit;

namespace QEX.Net.Tests;

public class SyncTests
{
    /// <summary>
    /// Turns UDP off before the server starts and hands both clients the server's Loopback. It
    /// returns only when both are authenticated, so a test can spawn at once.
    /// </summary>
    private static (NetSession, NetPeer, NetPeer, NetPeer) Session()
    {
        var session = new NetSession();
        var server = session.Add(new NetPeer("server", new[] { Probe.Template }));
        var a = session.Add(new NetPeer("a", new[] { Probe.Template }));
        var b = session.Add(new NetPeer("b", new[] { Probe.Template }));
        server.Server.UseUdp = false;
        Assert.True(server.Server.StartConnection());
        Assert.True(a.Client.StartConnection(server.Server.Loopback));
        Assert.True(b.Client.StartConnection(server.Server.Loopback));
        session.StepUntil(() => a.Client.Connection.IsAuthenticated && b.Client.Connection.IsAuthenticated);
        return (session, server, a, b);
    }

    [Fact]
    public void ListAndDictionaryOperationsReachClientsInOrder()
    {
        var (session, server, a, _) = Session();
        var probe = server.Instantiate(Probe.Template).GetComponent<Probe>()!;
        server.Server.Spawn(probe.GameObject);
        session.StepUntil(() => a.Client.Objects.Count == 1);
        var copy = a.ClientObject<Probe>(probe.ObjectId);
        var seen = new List<string>();
        copy.Tags.OnChange += (op, index, old, item, asServer) => seen.Add($"{op} {index} {old} {item} {asServer}");

        var steps = new Action<SyncList<string>>[]
        {
            l => { l.Add("a"); l.Add("b"); l.Add("c"); },
            l => l.Insert(1, "x"),
            l => l[0] = "A",
            l => l.RemoveAt(2),
            l => { l.Remove("c"); l.Add("d"); },
            l => { l.Clear(); l.Add("e"); },
        };
        foreach (var step in steps)
        {
            step(probe.Tags);
            session.Step(2);
            Assert.Equal(probe.Tags.ToArray(), copy.Tags.ToArray());
        }
        // The first step raises events 0 to 2 and the insert event 3, so the set is event 4. The
        // list is then A, x, b, c, and RemoveAt(2) takes out b; with no new item to print, two
        // spaces remain before False.
        Assert.Equal("Set 0 a A False", seen[4]);
        Assert.Equal("RemoveAt 2 b  False", seen[5]);

        probe.Names[1] = "one";
        probe.Names[2] = "two";
        probe.Names[1] = "uno";
        probe.Names.Remove(2);
        session.Step(2);
        Assert.Equal(new Dictionary<int, string> { [1] = "uno" }, copy.Names.ToDictionary(p => p.Key, p => p.Value));
        probe.Names.Clear();
        session.Step(2);
        Assert.Empty(copy.Names);
    }

    [Fact]
    public void ClientWritesAreRefusedAndLeavingClientsLoseTheirObjects()
    {
        using var log = new LogCapture();
        var (session, server, a, b) = Session();
        var aOnServer = server.Server.Clients.Values.Single(c => c.ClientId == a.Client.Connection.ClientId);
        var probe = server.Instantiate(Probe.Template).GetComponent<Probe>()!;
        server.Server.Spawn(probe.GameObject, aOnServer);
        session.StepUntil(() => a.Client.Objects.Count == 1 && b.Client.Objects.Count == 1);

        var copy = a.ClientObject<Probe>(probe.ObjectId);
        // Client a owns the object, yet its writes have no effect even on its own copy: Health
        // stays 100, Tags stays empty, and each write logs one warning, hence two.
        copy.Health.Value = 1;
        copy.Tags.Add("cheat");
        Assert.Equal(100, copy.Health.Value);
        Assert.Empty(copy.Tags);
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("written by the server only")));

        // The leaving client drops its objects at once, while b hears of it through the server and
        // needs steps.
        a.Client.StopConnection();
        Assert.Empty(a.Client.Objects);
        session.StepUntil(() => b.Client.Objects.Count == 0, what: "owned object despawned for the others");
        Assert.Empty(server.Server.Objects);
        Assert.False(probe.GameObject.IsAlive);
    }
}
