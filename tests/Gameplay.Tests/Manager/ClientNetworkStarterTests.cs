/*
 * Checks how a joining client picks its address and port, guards against repeated starts and
 * stops, and leaves after a pause. The constructor gives the transport a known address and port,
 * which later calls either replace or keep. Calls to the starter are wrapped in MakeCurrent, so
 * they run with the client's own world as the current one.
 */
using Code.ApiEntity;
using Manager;
using QEX.Engine;
using QEX.Gameplay.Tests.Server;
using QEX.Net;
using QEX.TestSupport;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.Manager;

/// <summary>The joining client's starter: what an address or port left out keeps, the loading screen, repeats and the return from the background.</summary>
public sealed class ClientNetworkStarterTests : IDisposable
{
    private readonly MatchClient _client = new(new PlayerMetaInfo { id = 5, token = "t" }, "starter");
    private readonly ClientNetworkStarter _starter;

    public ClientNetworkStarterTests()
    {
        using var _ = _client.Peer.World.MakeCurrent();
        // The starting values that an omitted argument falls back to; without them "kept" could
        // not be told from "never set".
        _client.Peer.Manager.Transport.ClientAddress = "127.0.0.1";
        _client.Peer.Manager.Transport.Port = 7000;
        _starter = new GameObject("ClientNetworkStarter").AddComponent<ClientNetworkStarter>();
        _client.Step();
    }

    public void Dispose() => _client.Dispose();

    private LiteNetTransport Transport => _client.Peer.Manager.Transport;

    private LoadingPanel? Loading => _client.Peer.World.FindComponent<LoadingPanel>();

    [Fact]
    public void An_address_without_a_port_keeps_the_port_and_a_port_without_an_address_keeps_the_address()
    {
        using var log = new LogCapture();
        using (_client.Peer.World.MakeCurrent()) _starter.Connect("127.0.0.2", 0);
        Assert.Equal(("127.0.0.2", (ushort)7000), (Transport.ClientAddress, Transport.Port));
        Assert.True(log.Has("Client connecting to 127.0.0.2:7000"));
        Assert.Equal(ClientNetworkStarter.ConnectingMessage, Loading?.loadingMessageText?.Value);

        // A client that is already started only warns, and must do so before touching the
        // transport: the address stays 127.0.0.2.
        using (_client.Peer.World.MakeCurrent()) _starter.Connect("127.0.0.3", 7001);
        Assert.True(log.Has("Client is already started.", LogLevel.Warning));
        Assert.Equal("127.0.0.2", Transport.ClientAddress);

        using (_client.Peer.World.MakeCurrent()) _starter.Shutdown();
        // The stop takes some steps to complete, and until then a new Connect would be refused as
        // already started.
        _client.RunUntil(() => _client.Peer.Client.State == LocalConnectionState.Stopped, "the client stopped");
        _client.Step();
        // Accepts a loading panel that is gone as well as one that is merely hidden.
        Assert.False(Loading is { GameObject.ActiveInHierarchy: true });
        Assert.False(_starter.WasConnected);

        using (_client.Peer.World.MakeCurrent()) _starter.Connect(null, 7777);
        Assert.Equal(("127.0.0.2", (ushort)7777), (Transport.ClientAddress, Transport.Port));
    }

    /// <summary>
    /// Going to the background alone must not stop the client; it is the return that shuts it down.
    /// </summary>
    [Fact]
    public void A_shutdown_while_not_started_only_warns_and_a_client_back_from_the_background_leaves()
    {
        using var log = new LogCapture();
        using (_client.Peer.World.MakeCurrent()) _starter.Shutdown();
        Assert.True(log.Has("Client is not started.", LogLevel.Warning));

        using (_client.Peer.World.MakeCurrent()) _starter.Connect("127.0.0.2", 7002);
        // True stands for entering the pause and false, below, for leaving it.
        ApplicationPause.Of(_client.Peer.World).Raise(true);
        Assert.NotEqual(LocalConnectionState.Stopped, _client.Peer.Client.State);
        ApplicationPause.Of(_client.Peer.World).Raise(false);
        Assert.True(log.Has("Shutting down client..."));
    }
}
