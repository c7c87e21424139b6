using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace QEX.Net;

/// <summary>
/// Looks at every datagram the server's UDP library receives, before the library does: a fragment of a
/// reliable message with more fragments than the server reassembles is dropped here and its sender noted,
/// so the server can end that connection (the library would drop it silently and keep the peer).
/// </summary>
internal sealed class OversizedMessageGuard(ushort maxFragments) : PacketLayerBase(0)
{
    // The library's datagram header: the packet kind in the low five bits of the first byte, the fragment
    // flag in its top bit; a fragmented reliable packet carries its fragment count at offset 8.
    private const int KindMask = 0x1F;
    private const int ReliableKind = 1;
    private const int FragmentedFlag = 0x80;
    private const int FragmentCountOffset = 8;

    // Sources are noted until the next poll; spoofed ones beyond this are dropped without a note.
    private const int MaxNoted = 256;

    private readonly Dictionary<IPEndPoint, long> _noted = new();

    /// <summary>Payload bytes one fragment carries at the library's fixed datagram size.</summary>
    public static int FragmentPayload => NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;

    public static ushort FragmentsFor(int maxMessageBytes) =>
        (ushort)Math.Clamp((maxMessageBytes + FragmentPayload - 1) / FragmentPayload, 1, ushort.MaxValue);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < NetConstants.FragmentedHeaderTotalSize || (data[0] & KindMask) != ReliableKind || (data[0] & FragmentedFlag) == 0) return;
        var fragments = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(FragmentCountOffset, 2));
        if (fragments <= maxFragments) return;
        lock (_noted)
            if (_noted.Count < MaxNoted) _noted.TryAdd(new IPEndPoint(endPoint.Address, endPoint.Port), (long)fragments * FragmentPayload);
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    /// <summary>The senders noted since the last call, with the least size of the message each began.</summary>
    public List<KeyValuePair<IPEndPoint, long>> TakeNoted()
    {
        lock (_noted)
        {
            var noted = _noted.ToList();
            _noted.Clear();
            return noted;
        }
    }
}
