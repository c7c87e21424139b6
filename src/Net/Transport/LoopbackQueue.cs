using System.Numerics;

namespace QEX.Net;

/// <summary>
/// One direction of an in-process link: each packet is copied into a buffer of the queue's own, which
/// goes back to the queue once the packet was read, so a steady exchange allocates nothing.
/// </summary>
internal sealed class LoopbackQueue
{
    private const int SmallestBuffer = 256;
    private const int MaxSpare = 32;

    private readonly Queue<(byte[] Buffer, int Length, bool Reliable)> _packets = new();
    private readonly Stack<byte[]> _spare = new();

    public int Count => _packets.Count;

    public void Enqueue(ReadOnlySpan<byte> packet, bool reliable)
    {
        var buffer = _spare.Count > 0 && _spare.Peek().Length >= packet.Length
            ? _spare.Pop()
            : new byte[Math.Max(SmallestBuffer, (int)BitOperations.RoundUpToPowerOf2((uint)packet.Length))];
        packet.CopyTo(buffer);
        _packets.Enqueue((buffer, packet.Length, reliable));
    }

    /// <summary>The oldest packet; hand its buffer back with <see cref="Release"/> once it was read.</summary>
    public bool TryDequeue(out byte[] buffer, out int length, out bool reliable)
    {
        if (!_packets.TryDequeue(out var packet))
        {
            (buffer, length, reliable) = (Array.Empty<byte>(), 0, false);
            return false;
        }
        (buffer, length, reliable) = packet;
        return true;
    }

    public void Release(byte[] buffer)
    {
        if (_spare.Count < MaxSpare) _spare.Push(buffer);
    }

    public void Clear() => _packets.Clear();
}
