/*
 * Sends a run of reliable messages through PacketQueue, PacketReader and back, to check how a
 * burst is divided into packets. The test appends 111 bodies, flushes them for tick 7 into a Sink
 * that copies each packet, and then reads the copies in order. Comparing body lengths and first
 * bytes with the input shows that nothing was lost, cut, repeated or reordered.
 */
using Xunit;

namespace QEX.Net.Tests;

public class PacketQueueTests
{
    private sealed class Sink : IPacketSink
    {
        public readonly List<(byte[] Packet, bool Reliable)> Packets = new();
        public void Send(ReadOnlySpan<byte> packet, bool reliable) => Packets.Add((packet.ToArray(), reliable));
    }

    [Fact]
    public void AReliableBurstIsSplitBetweenMessagesAndABigMessageTravelsWhole()
    {
        var queue = new PacketQueue();
        var sizes = Enumerable.Repeat(100, 100).Append(10_000).Concat(Enumerable.Repeat(50, 10)).ToArray();
        for (var i = 0; i < sizes.Length; i++)
        {
            var body = new byte[sizes[i]];
            // Marks the body with its index, so the order can be checked later; the highest index,
            // 110, fits in a byte.
            body[0] = (byte)i;
            queue.Append(MessageType.Broadcast, body, reliable: true);
        }
        var sink = new Sink();
        queue.Flush(7, sink);
        var packets = sink.Packets.Select(p =>
        {
            Assert.True(p.Reliable);
            return p.Packet;
        }).ToList();

        Assert.True(queue.IsEmpty);
        Assert.Equal(packets.Count, queue.ReliablePacketsSent);
        Assert.Equal(packets.Sum(p => p.Length), queue.BytesSent);
        Assert.All(packets.Where(p => p.Length < 10_000), p => Assert.InRange(p.Length, 1, PacketQueue.MaxReliablePacket + 5));
        var received = new List<byte[]>();
        var reader = new PacketReader();
        foreach (var p in packets)
        {
            Assert.Equal(7u, reader.Begin(p));
            while (reader.Next(out _, out var body)) received.Add(body.ReadBytes(body.Remaining));
        }
        Assert.Equal(sizes, received.Select(b => b.Length));
        Assert.Equal(Enumerable.Range(0, sizes.Length).Select(i => (byte)i), received.Select(b => b[0]));
        // The upper bound leaves under 20 bytes beyond the 10,000-byte body, so even a 50-byte
        // neighbour cannot share its packet.
        Assert.Contains(packets, p => p.Length > 10_000 && p.Length < 10_020);
    }
}
