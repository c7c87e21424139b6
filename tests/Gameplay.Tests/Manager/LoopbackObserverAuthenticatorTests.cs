/*
 * Checks the authenticator that lets an observer watch only from the same machine. The address
 * rule is tested on its own first; then a client connects over real UDP from loopback, with and
 * without an observer configured. Admission needs both a local address and an observer to seat,
 * and the client gets an answer either way.
 */
using System.Net;
using Code.ApiEntity;
using Code.Entity;
using Manager;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Manager;

public class LoopbackObserverAuthenticatorTests
{
    private static readonly PlayerMetaInfo Watcher = new() { id = 1, username = "observer", nickname = "Observer" };

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData(null, true)]
    [InlineData("10.0.0.7", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("::ffff:10.0.0.7", false)]
    [InlineData("fe80::1", false)]
    public void Only_this_machine_may_watch(string? address, bool admitted) =>
        Assert.Equal(admitted, LoopbackObserverAuthenticator.IsLocal(address == null ? null : IPAddress.Parse(address)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_client_over_udp_from_loopback_is_seated_as_the_observer_and_without_one_to_seat_it_is_told_and_refused(bool observerSet)
    {
        // Filled in by SetUpServer while the rig is being built, so it is set before the server
        // starts.
        LoopbackObserverAuthenticator authenticator = null!;
        var answers = new List<AuthResponseBroadcast>();
        using var rig = new MatchRig(new MatchRigOptions
        {
            Udp = true,
            Manual = true,
            SetUpServer = world =>
            {
                authenticator = new GameObject("Auth", world).AddComponent<LoopbackObserverAuthenticator>();
                if (observerSet) authenticator.Observer = Watcher;
                NetworkManager.Of(world)!.ServerManager.SetAuthenticator(authenticator);
            },
            SetUpClient = (world, _) => NetworkManager.Of(world)!.ClientManager.RegisterBroadcast<AuthResponseBroadcast>(answers.Add),
        });
        var results = new List<bool>();
        // Subscribed before the server starts and the client connects, so the result cannot be
        // missed.
        rig.Server.Server.OnAuthenticationResult += (_, passed) => results.Add(passed);
        Assert.True(rig.Server.Server.StartConnection());
        var client = rig.Clients[0];
        rig.ConnectClient(client);
        rig.StepUntil(() => answers.Count > 0, "the server's answer");

        Assert.Equal([observerSet], results);
        // The refusal carries NotLocalReason even though this client is local: a missing observer
        // is reported with the same text.
        Assert.Equal((observerSet, observerSet ? "" : LoopbackObserverAuthenticator.NotLocalReason), (answers[0].Authenticated, answers[0].Reason));
        if (observerSet)
        {
            // The answer can arrive before the client's own connection is marked as authenticated,
            // so this is waited for separately.
            rig.StepUntil(() => client.Client.Connection.IsAuthenticated, "the client authenticated");
            var connection = rig.ConnectionOf(client);
            Assert.True(IPAddress.IsLoopback(connection.RemoteAddress!));
            // The connection holds the very instance given to the authenticator, which ties it to
            // the observer's player.
            Assert.Same(Watcher, connection.CustomData);
        }
        else
        {
            // The client first receives the reason and is then disconnected, leaving no connection
            // on the server.
            rig.StepUntil(() => !client.Client.Started, "the refused client disconnected");
            Assert.False(client.Client.Connection.IsAuthenticated);
            Assert.Empty(rig.Server.Server.Clients);
        }
    }
}
