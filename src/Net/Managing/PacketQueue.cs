namespace QEX.Net;

/// <summary>
/// Messages waiting for one peer, framed as [type][length][body] after a tick header, in as many reliable
/// and unreliable packets per flush as their sizes need. A packet is split only between messages.
/// </summary>
internal sealed class PacketQueue
{
    private const int MaxUnreliablePacket = 1000;

    /// <summary>Kept under what a server takes before authentication, so a burst of small messages is never refused.</summary>
    public const int MaxReliablePacket = 4000;

    private const int FrameHeader = 6;

    private readonly NetWriter _reliable = new(256);
    private readonly NetWriter _unreliable = new(256);
    private readonly List<byte[]> _reliableReady = new();
    private readonly List<byte[]> _unreliableReady = new();

    public long BytesSent { get; private set; }

    public void Append(MessageType type, ReadOnlySpan<byte> body, bool reliable)
    {
        var target = reliable ? _reliable : _unreliable;
        var ready = reliable ? _reliableReady : _unreliableReady;
        if (target.Length > 0 && target.Length + body.Length + FrameHeader > (reliable ? MaxReliablePacket : MaxUnreliablePacket))
        {
            ready.Add(target.ToArray());
            target.Reset();
        }
        target.WriteByte((byte)type);
        target.WriteInt32(body.Length);
        target.WriteBytes(body);
    }

    public bool IsEmpty => _reliable.Length == 0 && _unreliable.Length == 0 && _reliableReady.Count == 0 && _unreliableReady.Count == 0;

    public void Flush(uint tick, NetWriter scratch, Action<ReadOnlySpan<byte>, bool> send)
    {
        foreach (var body in _reliableReady) Send(tick, scratch, body, reliable: true, send);
        _reliableReady.Clear();
        if (_reliable.Length > 0)
        {
            Send(tick, scratch, _reliable.Span, reliable: true, send);
            _reliable.Reset();
        }
        foreach (var body in _unreliableReady) Send(tick, scratch, body, reliable: false, send);
        _unreliableReady.Clear();
        if (_unreliable.Length > 0)
        {
            Send(tick, scratch, _unreliable.Span, reliable: false, send);
            _unreliable.Reset();
        }
    }

    private void Send(uint tick, NetWriter scratch, ReadOnlySpan<byte> messages, bool reliable, Action<ReadOnlySpan<byte>, bool> send)
    {
        scratch.Reset();
        scratch.WriteUInt32(tick);
        scratch.WriteBytes(messages);
        BytesSent += scratch.Length;
        send(scratch.Span, reliable);
    }

    public void Clear()
    {
        _reliable.Reset();
        _unreliable.Reset();
        _reliableReady.Clear();
        _unreliableReady.Clear();
    }

    /// <summary>
    /// Splits a received packet into its tick and messages; a bad frame ends the walk with a read error, and
    /// so does a false from <paramref name="onMessage"/>, without one.
    /// </summary>
    public static void Parse(byte[] packet, Action<uint> onTick, Func<MessageType, NetReader, bool> onMessage)
    {
        var reader = new NetReader(packet);
        onTick(reader.ReadUInt32());
        while (!reader.AtEnd)
        {
            var type = (MessageType)reader.ReadByte();
            var length = reader.ReadCount();
            if (length < 0) throw new NetReadException("Message without a body.");
            if (!onMessage(type, new NetReader(reader.TakeMemory(length)))) return;
        }
    }
}
