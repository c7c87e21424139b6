/*
 * Tests the loopback and UDP transports beneath the session layer, without peers or game objects.
 * A Recorder on each side notes the callbacks, and those arrive only inside Update, so the tests
 * alternate server and client updates until the expected event shows up. Covered are delivery
 * order, the flush of queued packets before a disconnection, and the size limit for reassembled
 * messages. The UDP tests bind to port 0 and read the real port from LocalServerPort after the
 * start.
 */
using QEX.TestSupport;
using Xunit;

namespace QEX.Net.Tests;

public class TransportTests
{
    /// <summary>
    /// Serves as handler for either side. Client data also goes into Events, so its place relative
    /// to the disconnection can be checked; server data goes into Packets only.
    /// </summary>
    private sealed class Recorder : IServerTransportHandler, IClientTransportHandler
    {
        public readonly List<string> Events = new();
        public readonly List<byte[]> Packets = new();
        /// <summary>
        /// Stays -1 until a peer connects, so the tests wait for a value of 0 or more before
        /// sending to it.
        /// </summary>
        public int LastPeer = -1;

        public void OnPeerConnected(IServerTransport t, int peer) { LastPeer = peer; Events.Add("connected"); }
        public void OnPeerDisconnected(IServerTransport t, int peer) => Events.Add("disconnected");
        /// <summary>
        /// Copies the packet, so the record holds even if the memory is used again after the
        /// callback.
        /// </summary>
        public void OnPeerData(IServerTransport t, int peer, ReadOnlyMemory<byte> packet) => Packets.Add(packet.ToArray());
        public void OnPeerOversizedMessage(IServerTransport t, int peer, long bytes) => Events.Add("oversized " + bytes);
        public void OnConnected() => Events.Add("connected");
        public void OnDisconnected() => Events.Add("disconnected");
        public void OnData(ReadOnlyMemory<byte> packet, bool reliable) { Packets.Add(packet.ToArray()); Events.Add("data"); }
    }

    [Fact]
    public void LoopbackDeliversInOrderAndDisconnectsAfterQueuedPackets()
    {
        var server = new LoopbackServerTransport();
        server.Start();
        var client = server.CreateClient();
        var s = new Recorder();
        var c = new Recorder();
        client.Connect();
        server.Update(0, s);
        client.Update(0, c);
        Assert.True(client.IsConnected);
        client.Send(new byte[] { 1 }, true);
        client.Send(new byte[] { 2 }, false);
        server.Update(0, s);
        Assert.Equal(new[] { (byte)1, (byte)2 }, s.Packets.Select(p => p[0]));

        server.Send(s.LastPeer, new byte[] { 9 }, true);
        // Not immediate: the packet sent just before must still reach the client, and a single
        // client update then yields the data first and the disconnection after it.
        server.Disconnect(s.LastPeer, immediate: false);
        client.Update(0, c);
        Assert.Equal(new[] { "connected", "data", "disconnected" }, c.Events);
    }

    [Fact]
    public void UdpThroughLossyRelayDeliversReliablePacketsInOrderAndFlushesBeforeDisconnect()
    {
        var settings = new LiteNetTransport { ServerBindAddress = "127.0.0.1", Port = 0, ManualTime = true };
        using var server = settings.CreateServer(64 * 1024);
        server.Start();
        // Loses a fifth of the packets and delays the rest by about 30 ms, with jitter that can
        // change their order. The seed fixes the random choices.
        using var relay = new UdpImpairmentRelay(settings.LocalServerPort, seed: 3) { DelayMs = 30, JitterMs = 10, LossRate = 0.2 };
        var clientSettings = new LiteNetTransport { Port = (ushort)relay.Port, ManualTime = true };
        using var client = clientSettings.CreateClient();
        var s = new Recorder();
        var c = new Recorder();
        client.Connect();

        var now = 0.0;
        // Moves relay and transports on by the same 10 ms. The first pump passes on what has
        // become due, the second takes in what both ends have just sent.
        void Step()
        {
            now += 10;
            relay.Pump(now);
            server.Update(0.01f, s);
            client.Update(0.01f, c);
            relay.Pump(now);
        }

        for (var i = 0; i < 1000 && !(client.IsConnected && s.LastPeer >= 0); i++) Step();
        Assert.True(client.IsConnected);

        for (var i = 0; i < 100; i++)
        {
            var packet = new byte[400];
            // Numbers the packets 0 to 99, which fits in a byte, so a lost, doubled or swapped
            // packet shows in the sequence below.
            packet[0] = (byte)i;
            server.Send(s.LastPeer, packet, true);
        }
        server.Disconnect(s.LastPeer, immediate: false);
        server.Flush();
        // Lost packets are resent on the library's real-time clock: yield now and then while waiting.
        for (var i = 0; i < 4000 && !c.Events.Contains("disconnected"); i++)
        {
            Step();
            if (i % 4 == 3) Thread.Sleep(1);
        }

        Assert.Equal(Enumerable.Range(0, 100).Select(i => (byte)i), c.Packets.Select(p => p[0]));
        Assert.Equal("disconnected", c.Events[^1]);
        // Without a dropped packet the run would prove nothing about resending.
        Assert.True(relay.Dropped > 0);
    }

    /// <summary>
    /// The server's limit is 64 KiB: a message of exactly 65536 bytes passes, and larger ones are
    /// reported and not delivered.
    /// </summary>
    [Theory]
    [InlineData(64 * 1024, true)]
    [InlineData(100 * 1024, false)]
    [InlineData(8 * 1024 * 1024, false)]
    public void UdpServerReassemblesMessagesUpToItsLimitAndReportsASenderOfALargerOne(int size, bool delivered)
    {
        var settings = new LiteNetTransport { ServerBindAddress = "127.0.0.1", Port = 0, ManualTime = true };
        using var server = settings.CreateServer(64 * 1024);
        server.Start();
        using var client = new LiteNetTransport { Port = (ushort)settings.LocalServerPort, ManualTime = true }.CreateClient();
        var s = new Recorder();
        var c = new Recorder();
        client.Connect();
        void Step()
        {
            server.Update(0.01f, s);
            client.Update(0.01f, c);
        }
        for (var i = 0; i < 1000 && !(client.IsConnected && s.LastPeer >= 0); i++) Step();

        client.Send(new byte[size], reliable: true);
        for (var i = 0; i < 2000 && s.Packets.Count == 0 && !s.Events.Any(e => e.StartsWith("oversized")); i++)
        {
            Step();
            if (i % 4 == 3) Thread.Sleep(1);
        }

        if (delivered) Assert.Equal(size, Assert.Single(s.Packets).Length);
        else
        {
            Assert.Empty(s.Packets);
            var bytes = long.Parse(Assert.Single(s.Events, e => e.StartsWith("oversized"))["oversized ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // The report may come before the whole message has arrived, so any count from 65537 up
            // to the full size is accepted.
            Assert.InRange(bytes, 64 * 1024 + 1, size);
        }
    }
}
