using Xunit;

namespace QEX.Net.Tests;

public class PacketQueueTests
{
    [Fact]
    public void AReliableBurstIsSplitBetweenMessagesAndABigMessageTravelsWhole()
    {
        var queue = new PacketQueue();
        var sizes = Enumerable.Repeat(100, 100).Append(10_000).Concat(Enumerable.Repeat(50, 10)).ToArray();
        for (var i = 0; i < sizes.Length; i++)
        {
            var body = new byte[sizes[i]];
            body[0] = (byte)i;
            queue.Append(MessageType.Broadcast, body, reliable: true);
        }
        var packets = new List<byte[]>();
        queue.Flush(7, new NetWriter(), (packet, reliable) =>
        {
            Assert.True(reliable);
            packets.Add(packet.ToArray());
        });

        Assert.True(queue.IsEmpty);
        Assert.All(packets.Where(p => p.Length < 10_000), p => Assert.InRange(p.Length, 1, PacketQueue.MaxReliablePacket + 5));
        var received = new List<byte[]>();
        foreach (var p in packets)
            PacketQueue.Parse(p, tick => Assert.Equal(7u, tick), (_, reader) =>
            {
                received.Add(reader.ReadBytes(reader.Remaining));
                return true;
            });
        Assert.Equal(sizes, received.Select(b => b.Length));
        Assert.Equal(Enumerable.Range(0, sizes.Length).Select(i => (byte)i), received.Select(b => b[0]));
        Assert.Contains(packets, p => p.Length > 10_000 && p.Length < 10_020);
    }
}
