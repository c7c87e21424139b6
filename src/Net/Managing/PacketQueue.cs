namespace QEX.Net;

/// <summary>
/// Messages waiting for one peer, framed as [type][length][body], in as many reliable and unreliable
/// packets per flush as their sizes need; each packet starts with the tick it is sent in. A packet is
/// split only between messages. Packets are built in place in reused buffers: nothing is copied or
/// allocated to send them.
/// </summary>
internal sealed class PacketQueue
{
    private const int MaxUnreliablePacket = 1000;

    /// <summary>Kept under what a server takes before authentication, so a burst of small messages is never refused.</summary>
    public const int MaxReliablePacket = 4000;

    private const int FrameHeader = 6;

    // Room before each packet's messages for its tick, a varint of at most five bytes written when it is sent.
    private const int TickRoom = 5;

    private readonly Channel _reliable = new(MaxReliablePacket);
    private readonly Channel _unreliable = new(MaxUnreliablePacket);

    public long BytesSent { get; private set; }

    /// <summary>Reliable packets sent so far: a peer that counts those it received knows when it has them all.</summary>
    public long ReliablePacketsSent { get; private set; }

    public void Append(MessageType type, ReadOnlySpan<byte> body, bool reliable) => (reliable ? _reliable : _unreliable).Append(type, body);

    public bool IsEmpty => _reliable.IsEmpty && _unreliable.IsEmpty;

    public bool HasReliable => !_reliable.IsEmpty;

    public void Flush(uint tick, IPacketSink sink)
    {
        FlushReliable(tick, sink);
        FlushUnreliable(tick, sink);
    }

    public void FlushReliable(uint tick, IPacketSink sink)
    {
        var (packets, bytes) = _reliable.Flush(tick, sink, reliable: true);
        ReliablePacketsSent += packets;
        BytesSent += bytes;
    }

    public void FlushUnreliable(uint tick, IPacketSink sink) => BytesSent += _unreliable.Flush(tick, sink, reliable: false).Bytes;

    public void Clear()
    {
        _reliable.Clear();
        _unreliable.Clear();
    }

    private sealed class Channel(int maxPacket)
    {
        private readonly NetWriter _buffer = new(512);
        private readonly List<int> _starts = new();

        public bool IsEmpty => _starts.Count == 0;

        public void Append(MessageType type, ReadOnlySpan<byte> body)
        {
            var used = _starts.Count == 0 ? 0 : _buffer.Length - _starts[^1] - TickRoom;
            if (_starts.Count == 0 || (used > 0 && used + body.Length + FrameHeader > maxPacket))
            {
                _starts.Add(_buffer.Length);
                _buffer.Skip(TickRoom);
            }
            _buffer.WriteByte((byte)type);
            _buffer.WriteInt32(body.Length);
            _buffer.WriteBytes(body);
        }

        public (int Packets, long Bytes) Flush(uint tick, IPacketSink sink, bool reliable)
        {
            if (_starts.Count == 0) return (0, 0);
            Span<byte> header = stackalloc byte[TickRoom];
            var headerLength = NetWriter.WriteVarUInt(header, tick);
            long bytes = 0;
            for (var i = 0; i < _starts.Count; i++)
            {
                var start = _starts[i] + TickRoom - headerLength;
                var end = i + 1 < _starts.Count ? _starts[i + 1] : _buffer.Length;
                var packet = _buffer.Written(start, end - start);
                header[..headerLength].CopyTo(packet);
                bytes += packet.Length;
                sink.Send(packet, reliable);
            }
            var packets = _starts.Count;
            Clear();
            return (packets, bytes);
        }

        public void Clear()
        {
            _starts.Clear();
            _buffer.Reset();
        }
    }
}
