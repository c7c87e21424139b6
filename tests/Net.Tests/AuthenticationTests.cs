using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Net.Tests;

public sealed record JoinRequest(string? Password);
public sealed record JoinResponse(bool Authenticated, string? Reason);

/// <summary>Admits clients that send the right password; the rest get the reason, then the disconnect.</summary>
public sealed class PasswordAuthenticator : Authenticator
{
    static PasswordAuthenticator()
    {
        NetSerializers.Register<JoinRequest>((w, v) => w.WriteString(v.Password), r => new JoinRequest(r.ReadString()));
        NetSerializers.Register<JoinResponse>((w, v) =>
        {
            w.WriteBool(v.Authenticated);
            w.WriteString(v.Reason);
        }, r => new JoinResponse(r.ReadBool(), r.ReadString()));
    }

    public string Password = "secret";
    public string Sent = "";
    public readonly List<string> ClientEvents = new();

    public override event Action<NetworkConnection, bool>? OnAuthenticationResult;

    public override void InitializeOnce(NetworkManager networkManager)
    {
        base.InitializeOnce(networkManager);
        networkManager.ServerManager.RegisterBroadcast<JoinRequest>(OnRequest, requireAuthentication: false);
        networkManager.ClientManager.RegisterBroadcast<JoinResponse>(r => ClientEvents.Add("response " + r.Authenticated + " " + r.Reason));
        networkManager.ClientManager.OnClientConnectionState += state =>
        {
            ClientEvents.Add(state.ToString());
            if (state == LocalConnectionState.Started) networkManager.ClientManager.Broadcast(new JoinRequest(Sent));
        };
    }

    private void OnRequest(NetworkConnection conn, JoinRequest request)
    {
        if (request.Password == Password)
        {
            conn.CustomData = "player";
            OnAuthenticationResult?.Invoke(conn, true);
            NetworkManager.ServerManager.Broadcast(conn, new JoinResponse(true, ""));
            return;
        }
        OnAuthenticationResult?.Invoke(conn, false);
        NetworkManager.ServerManager.Broadcast(conn, new JoinResponse(false, "wrong password"), requireAuthenticated: false);
        conn.Disconnect(immediate: false);
    }
}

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
        foreach (var peer in new[] { server, good, bad })
            peer.Server.SetAuthenticator(peer.Manager.GameObject.AddComponent<PasswordAuthenticator>());
        Assert.True(server.Server.StartConnection());
        using var relay = new UdpImpairmentRelay(server.Manager.Transport.LocalServerPort, seed: 5) { DelayMs = 20, LossRate = 0.3 };
        session.Relay = relay;
        var results = new List<(int, bool)>();
        server.Server.OnAuthenticationResult += (conn, ok) => results.Add((conn.ClientId, ok));
        var probe = server.Instantiate(Probe.Template);
        server.Server.Spawn(probe);

        ((PasswordAuthenticator)good.Server.Authenticator!).Sent = "secret";
        ((PasswordAuthenticator)bad.Server.Authenticator!).Sent = "guess";
        foreach (var peer in new[] { good, bad })
        {
            peer.Manager.Transport.Port = (ushort)relay.Port;
            Assert.True(peer.Client.StartConnection());
        }
        var badEvents = ((PasswordAuthenticator)bad.Server.Authenticator!).ClientEvents;
        session.StepUntil(() => badEvents.Contains("Stopped") && good.Client.Objects.Count == 1, maxSteps: 4000, what: "verdicts");

        Assert.Equal(new[] { "Starting", "Started", "response False wrong password", "Stopped" }, badEvents);
        Assert.Equal(2, results.Count);
        Assert.Contains(results, r => !r.Item2);
        Assert.True(good.Client.Connection.IsAuthenticated);
        Assert.Equal("player", server.Server.Clients.Values.Single().CustomData);
        Assert.Single(server.Server.Clients);
    }
}
