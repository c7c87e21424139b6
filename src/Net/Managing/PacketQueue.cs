namespace QEX.Net;

/// <summary>
/// Messages waiting for one peer, framed as [type][length][body] after a tick header, one reliable packet
/// and as many unreliable packets as their size needs per flush.
/// </summary>
internal sealed class PacketQueue
{
    private const int MaxUnreliablePacket = 1000;

    private readonly NetWriter _reliable = new(256);
    private readonly NetWriter _unreliable = new(256);
    private readonly List<byte[]> _unreliableReady = new();

    public long BytesSent { get; private set; }

    public void Append(MessageType type, ReadOnlySpan<byte> body, bool reliable)
    {
        var target = reliable ? _reliable : _unreliable;
        if (!reliable && target.Length > 0 && target.Length + body.Length + 6 > MaxUnreliablePacket)
        {
            _unreliableReady.Add(target.ToArray());
            target.Reset();
        }
        target.WriteByte((byte)type);
        target.WriteInt32(body.Length);
        target.WriteBytes(body);
    }

    public bool IsEmpty => _reliable.Length == 0 && _unreliable.Length == 0 && _unreliableReady.Count == 0;

    public void Flush(uint tick, NetWriter scratch, Action<ReadOnlySpan<byte>, bool> send)
    {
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
        _unreliableReady.Clear();
    }

    /// <summary>Splits a received packet into its tick and messages; a bad frame ends the walk.</summary>
    public static void Parse(byte[] packet, Action<uint> onTick, Action<MessageType, NetReader> onMessage)
    {
        var reader = new NetReader(packet);
        onTick(reader.ReadUInt32());
        while (!reader.AtEnd)
        {
            var type = (MessageType)reader.ReadByte();
            var length = reader.ReadCount();
            if (length < 0) throw new NetReadException("Message without a body.");
            onMessage(type, new NetReader(reader.TakeMemory(length)));
        }
    }
}
