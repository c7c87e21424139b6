namespace QEX.Net;

/// <summary>
/// The state of the stateful objects at one tick, in ascending object id: the transform in quantized
/// steps when it is carried, and the serialized bytes of each synchronised value that rides in the tick
/// state. The server keeps one per tick for the whole world; a client keeps one per state it applied.
/// Its arrays grow as needed and are reused, tick after tick.
/// </summary>
internal sealed class StateSnapshot
{
    private Entry[] _entries = new Entry[16];
    private (int Offset, int Length)[] _values = new (int, int)[16];
    private int _valueCount;
    private readonly NetWriter _bytes = new(256);

    public uint Tick { get; private set; }
    public int Count { get; private set; }

    public ref readonly Entry this[int index] => ref _entries[index];

    public void Reset(uint tick)
    {
        Tick = tick;
        Truncate(0);
    }

    /// <summary>Drops the entries from <paramref name="count"/> on, with their values.</summary>
    public void Truncate(int count)
    {
        if (count >= Count) return;
        _valueCount = _entries[count].FirstValue;
        _bytes.Length = _valueCount == 0 ? 0 : _values[_valueCount - 1].Offset + _values[_valueCount - 1].Length;
        Array.Clear(_entries, count, Count - count);
        Count = count;
    }

    /// <summary>Starts the entry of an object with a greater id than the last; its values follow with <see cref="AddValue"/>.</summary>
    public void Add(NetworkObject nob, int id, bool hasTransform, int x, int y, int rotation)
    {
        if (Count == _entries.Length) Array.Resize(ref _entries, Count * 2);
        _entries[Count++] = new Entry(nob, id, hasTransform, x, y, rotation, _valueCount, 0);
    }

    /// <summary>The writer of the next value's bytes; close it with <see cref="EndValue"/>.</summary>
    public NetWriter BeginValue() => _bytes;

    public void EndValue(int start)
    {
        if (_valueCount == _values.Length) Array.Resize(ref _values, _valueCount * 2);
        _values[_valueCount++] = (start, _bytes.Length - start);
        _entries[Count - 1].ValueCount++;
    }

    public void AddValue(ReadOnlySpan<byte> value)
    {
        var start = _bytes.Length;
        _bytes.WriteBytes(value);
        EndValue(start);
    }

    /// <summary>Copies an entry of another snapshot, values and all.</summary>
    public void AddCopy(StateSnapshot from, int index)
    {
        ref readonly var e = ref from._entries[index];
        Add(e.Object!, e.Id, e.HasTransform, e.X, e.Y, e.Rotation);
        for (var i = 0; i < e.ValueCount; i++) AddValue(from.Value(index, i));
    }

    public ReadOnlySpan<byte> Value(int index, int value) => ValueMemory(index, value).Span;

    public ReadOnlyMemory<byte> ValueMemory(int index, int value)
    {
        var (offset, length) = _values[_entries[index].FirstValue + value];
        return _bytes.Memory.Slice(offset, length);
    }

    /// <summary>The index of the entry with that id, or the bitwise complement of where it would go.</summary>
    public int IndexOf(int id)
    {
        int lo = 0, hi = Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var at = _entries[mid].Id;
            if (at == id) return mid;
            if (at < id) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>Whether an entry carries the same transform and values as an entry of another snapshot.</summary>
    public bool SameAs(int index, StateSnapshot other, int otherIndex)
    {
        ref readonly var a = ref _entries[index];
        ref readonly var b = ref other._entries[otherIndex];
        if (a.HasTransform != b.HasTransform || a.ValueCount != b.ValueCount) return false;
        if (a.HasTransform && (a.X != b.X || a.Y != b.Y || a.Rotation != b.Rotation)) return false;
        for (var i = 0; i < a.ValueCount; i++)
            if (!Value(index, i).SequenceEqual(other.Value(otherIndex, i))) return false;
        return true;
    }

    public struct Entry(NetworkObject nob, int id, bool hasTransform, int x, int y, int rotation, int firstValue, int valueCount)
    {
        public readonly NetworkObject? Object = nob;
        public readonly int Id = id;
        public readonly bool HasTransform = hasTransform;
        public readonly int X = x;
        public readonly int Y = y;
        public readonly int Rotation = rotation;
        public readonly int FirstValue = firstValue;
        public int ValueCount = valueCount;
    }
}
