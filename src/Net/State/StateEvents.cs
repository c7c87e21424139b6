namespace QEX.Net;

/// <summary>
/// The observers RPCs that ride in one connection's tick state, numbered from 1 in call order, kept until
/// the connection acknowledges a state that carried them. A connection that acknowledges nothing for long
/// loses its oldest calls rather than holding the server's memory.
/// </summary>
internal sealed class StateEvents
{
    public const int MaxPending = 1024;

    private readonly NetWriter _bytes = new(256);
    private readonly List<(int Offset, int Length)> _events = new();
    private int _head;
    private uint _headSeq = 1;

    public int Pending => _events.Count - _head;

    public void Add(ReadOnlySpan<byte> body)
    {
        if (Pending >= MaxPending) Drop(1);
        _events.Add((_bytes.Length, body.Length));
        _bytes.WriteBytes(body);
    }

    /// <summary>Every call up to that number has arrived.</summary>
    public void AcknowledgeThrough(uint seq)
    {
        if (seq >= _headSeq) Drop((int)Math.Min(seq - _headSeq + 1, (uint)Pending));
    }

    /// <summary>
    /// Writes the count, the first call's number and each pending call, as many as fit the budget, or nothing
    /// when none is pending; returns how many, and in <paramref name="last"/> the number of the last one
    /// written (one before the first when none was).
    /// </summary>
    public int Write(NetWriter writer, int budget, out uint last)
    {
        var count = 0;
        for (var size = 0; count < Pending; count++)
        {
            size += _events[_head + count].Length + 2;
            if (count > 0 && size > budget) break;
        }
        last = _headSeq + (uint)count - 1;
        if (count == 0) return 0;
        writer.WriteInt32(count);
        writer.WriteUInt32(_headSeq);
        var bytes = _bytes.Span;
        for (var i = 0; i < count; i++)
        {
            var (offset, length) = _events[_head + i];
            writer.WriteInt32(length);
            writer.WriteBytes(bytes.Slice(offset, length));
        }
        return count;
    }

    private void Drop(int count)
    {
        _head += count;
        _headSeq += (uint)count;
        if (_head == _events.Count)
        {
            _events.Clear();
            _bytes.Reset();
            _head = 0;
        }
        else if (_head >= 64 && _head * 2 >= _events.Count)
        {
            // Moves what is left to the front, now and then rather than on every acknowledgement.
            var from = _events[_head].Offset;
            var bytes = _bytes.Written(0, _bytes.Length);
            bytes[from..].CopyTo(bytes);
            _bytes.Length -= from;
            _events.RemoveRange(0, _head);
            for (var i = 0; i < _events.Count; i++) _events[i] = (_events[i].Offset - from, _events[i].Length);
            _head = 0;
        }
    }

    public void Clear()
    {
        _events.Clear();
        _bytes.Reset();
        _head = 0;
    }
}
