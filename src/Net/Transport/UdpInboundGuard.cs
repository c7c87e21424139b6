using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace QEX.Net;

/// <summary>
/// Looks at every datagram the server's UDP library receives, before the library does. From an address that
/// holds no connection only a request to connect passes (the library would answer anything else, one reply
/// per datagram), and not even that from a banned sender (<see cref="UdpBanList"/>). A fragment of a reliable
/// message with more fragments than the server reassembles is dropped and its sender noted, so the server
/// can end that connection (the library would drop it silently). Addresses are IP and port.
/// </summary>
internal sealed class UdpInboundGuard(ushort maxFragments) : PacketLayerBase(0)
{
    // The library's datagram header: the packet kind in the low five bits of the first byte, the fragment
    // flag in its top bit; a fragmented reliable packet carries its fragment count at offset 8.
    private const int KindMask = 0x1F;
    private const int ReliableKind = 1;
    private const int ConnectRequestKind = 6;
    private const int FragmentedFlag = 0x80;
    private const int FragmentCountOffset = 8;

    // Senders are noted until the next poll; spoofed ones beyond this are dropped without a note.
    private const int MaxNoted = 256;

    private readonly HashSet<(IPAddress, int)> _connections = new();
    private readonly Dictionary<IPEndPoint, long> _noted = new();
    private readonly UdpBanList _bans = new();

    /// <summary>Payload bytes one fragment carries at the library's fixed datagram size.</summary>
    public static int FragmentPayload => NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;

    public static ushort FragmentsFor(int maxMessageBytes) =>
        (ushort)Math.Clamp((maxMessageBytes + FragmentPayload - 1) / FragmentPayload, 1, ushort.MaxValue);

    /// <summary>The address now holds a connection (accepted, not yet reported) and may send anything.</summary>
    public void Admit(IPEndPoint endPoint)
    {
        lock (_connections) _connections.Add((endPoint.Address, endPoint.Port));
    }

    public void Forget(IPEndPoint endPoint)
    {
        lock (_connections) _connections.Remove((endPoint.Address, endPoint.Port));
    }

    /// <summary>Turns away the address's requests to connect for the time given (real time, as the library's clock).</summary>
    public void Ban(IPEndPoint endPoint, TimeSpan duration)
    {
        lock (_connections) _bans.Ban(endPoint, (long)duration.TotalMilliseconds, Environment.TickCount64);
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < 1) return;
        var kind = data[0] & KindMask;
        var key = (endPoint.Address, endPoint.Port);
        lock (_connections)
        {
            if (!_connections.Contains(key))
            {
                if (kind != ConnectRequestKind || _bans.IsBanned(endPoint.Address, endPoint.Port, Environment.TickCount64)) length = 0;
                return;
            }
        }
        if (length < NetConstants.FragmentedHeaderTotalSize || kind != ReliableKind || (data[0] & FragmentedFlag) == 0) return;
        var fragments = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(FragmentCountOffset, 2));
        if (fragments <= maxFragments) return;
        lock (_noted)
            if (_noted.Count < MaxNoted) _noted.TryAdd(new IPEndPoint(endPoint.Address, endPoint.Port), (long)(fragments - 1) * FragmentPayload + 1);
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    /// <summary>The senders noted since the last call, with the least size of the message each began.</summary>
    public KeyValuePair<IPEndPoint, long>[] TakeNoted()
    {
        lock (_noted)
        {
            if (_noted.Count == 0) return Array.Empty<KeyValuePair<IPEndPoint, long>>();
            var noted = _noted.ToArray();
            _noted.Clear();
            return noted;
        }
    }
}
