namespace QEX.Net;

/// <summary>
/// Walks one received packet: its tick, then its [type][length][body] messages. The packet and message
/// readers are reused from packet to packet; a message's reader is valid until the next message is read.
/// A bad frame ends the walk with a read error.
/// </summary>
internal sealed class PacketReader
{
    private readonly NetReader _packet = new(ReadOnlyMemory<byte>.Empty);
    private readonly NetReader _message = new(ReadOnlyMemory<byte>.Empty);

    /// <summary>Starts on a packet and reads its tick.</summary>
    public uint Begin(ReadOnlyMemory<byte> packet)
    {
        _packet.Reset(packet);
        _message.Reset(ReadOnlyMemory<byte>.Empty);
        return _packet.ReadUInt32();
    }

    public bool Next(out MessageType type, out NetReader body)
    {
        body = _message;
        type = default;
        if (_packet.AtEnd) return false;
        type = (MessageType)_packet.ReadByte();
        var length = _packet.ReadCount();
        if (length < 0) throw new NetReadException("Message without a body.");
        _message.Reset(_packet.TakeMemory(length));
        return true;
    }
}
