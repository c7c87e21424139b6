namespace QEX.Net;

/// <summary>Where a <see cref="PacketQueue"/> puts its packets: the transport end of one peer.</summary>
internal interface IPacketSink
{
    void Send(ReadOnlySpan<byte> packet, bool reliable);
}
