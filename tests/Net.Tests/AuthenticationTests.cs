/*
 * Runs password authentication between peers that one NetSession steps together in this process.
 * The first test sends it over UDP through a relay that delays and drops datagrams, and checks
 * that a refused client learns the reason before it is cut off. The second uses the in-memory
 * loopback and checks the time limit for connections that do not authenticate.
 */
using QEX.TestSupport;
using Xunit;

namespace QEX.Net.Tests;

public class AuthenticationTests
{
    [Fact]
    public void RejectedClientReceivesTheReasonBeforeTheDisconnect()
    {
        var templates = new[] { Probe.Template };
        var session = new NetSession();
        var server = session.Add(new NetPeer("server", templates));
        var good = session.Add(new NetPeer("good", templates));
        var bad = session.Add(new NetPeer("bad", templates));
        // The clients need an authenticator too: theirs holds the password they send and the
        // events they record, though it is reached through the peer's Server.
        foreach (var peer in new[] { server, good, bad })
            peer.Server.SetAuthenticator(peer.Manager.GameObject.AddComponent<PasswordAuthenticator>());
        // The server starts first because the relay needs its actual port.
        Assert.True(server.Server.StartConnection());
        using var relay = new UdpImpairmentRelay(server.Manager.Transport.LocalServerPort, seed: 5) { DelayMs = 20 };
        session.Relay = relay;
        var results = new List<(int, bool)>();
        server.Server.OnAuthenticationResult += (conn, ok) => results.Add((conn.ClientId, ok));
        var probe = server.Instantiate(Probe.Template);
        server.Server.Spawn(probe);

        ((PasswordAuthenticator)good.Server.Authenticator!).Sent = "secret";
        ((PasswordAuthenticator)bad.Server.Authenticator!).Sent = "guess";
        foreach (var peer in new[] { good, bad })
        {
            // Clients connect to the relay's port instead of the server's, so that their traffic
            // meets the delay and loss.
            peer.Manager.Transport.Port = (ushort)relay.Port;
            Assert.True(peer.Client.StartConnection());
        }
        // The loss starts once the server holds both connections, before either client knows: the join
        // handshake and the verdicts cross it. The library's connection attempts stay clear of it: with three
        // datagrams in ten lost each way, now and then all ten attempts of a client fail and it gives up.
        session.StepUntil(() => server.Server.Clients.Count == 2, what: "both connections");
        relay.LossRate = 0.3;
        var badEvents = ((PasswordAuthenticator)bad.Server.Authenticator!).ClientEvents;
        // The accepted client is done once it has received the spawned probe, the refused one once
        // it has stopped.
        session.StepUntil(() => badEvents.Contains("Stopped") && good.Client.Objects.Count == 1, maxSteps: 8000,
            what: "verdicts");

        // The order is the point: the response with its reason comes before the stop, even with
        // datagrams being lost.
        Assert.Equal(new[] { "Starting", "Started", "response False wrong password", "Stopped" }, badEvents);
        Assert.Equal(2, results.Count);
        Assert.Contains(results, r => !r.Item2);
        Assert.True(good.Client.Connection.IsAuthenticated);
        Assert.Equal("player", server.Server.Clients.Values.Single().CustomData);
        Assert.Single(server.Server.Clients);
        // Without a dropped datagram the run would say nothing about loss.
        Assert.True(relay.Dropped > 0);
    }

    [Fact]
    public void AConnectionThatIsNotAuthenticatedInTheAuthenticatorsTimeIsDisconnected()
    {
        using var log = new LogCapture();
        var templates = new[] { Probe.Template };
        var session = new NetSession();
        var server = session.Add(new NetPeer("server", templates));
        var member = session.Add(new NetPeer("member", templates));
        foreach (var peer in new[] { server, member })
            peer.Server.SetAuthenticator(peer.Manager.GameObject.AddComponent<PasswordAuthenticator>());
        ((PasswordAuthenticator)server.Server.Authenticator!).Timeout = 2f;
        ((PasswordAuthenticator)member.Server.Authenticator!).Sent = "secret";
        server.Server.UseUdp = false;
        Assert.True(server.Server.StartConnection());
        Assert.True(member.Client.StartConnection(server.Server.Loopback));
        // A bare loopback client that connects but sends no password, so only the time limit can
        // remove it.
        var silent = server.Server.Loopback.CreateClient();
        silent.Connect();
        session.StepUntil(() => member.Client.Connection.IsAuthenticated && server.Server.Clients.Count == 2);

        while (server.World.Time.UnscaledTime < 1.9f) session.Step();
        // Just before the 2 seconds are up, both connections remain and nothing has been logged.
        Assert.Equal(2, server.Server.Clients.Count);
        Assert.Empty(log.Warnings);

        while (server.World.Time.UnscaledTime < 2.2f) session.Step();
        // Two more steps let the disconnect reach the client's side.
        session.Step(2);
        Assert.False(silent.IsConnected);
        Assert.True(Assert.Single(server.Server.Clients.Values).IsAuthenticated);
        Assert.Equal("[Network] Disconnected client 1: not authenticated within 2 s.", Assert.Single(log.Warnings));

        // The limit applies only until authentication, so the member is still connected long
        // afterwards.
        session.Step(10 * 64);
        Assert.True(member.Client.Connection.IsAuthenticated);
    }
}
