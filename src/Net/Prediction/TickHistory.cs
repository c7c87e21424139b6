/*
 * A ring of records that Prediction reads by position to resend recent inputs and by tick to
 * replay them.
 */
namespace QEX.Net;

/// <summary>The last <see cref="PredictionManager.HistoryLength"/> records by tick, oldest overwritten.</summary>
internal sealed class TickHistory<T>
{
    private readonly (uint Tick, T Value)[] _slots = new (uint, T)[PredictionManager.HistoryLength];
    private int _count;
    /// <summary>
    /// Slot the next Add writes. Once full it holds the oldest record: with 60 slots and _next at
    /// 5, index 0 maps to slot 5.
    /// </summary>
    private int _next;

    public int Count => _count;

    public void Add(uint tick, T value)
    {
        _slots[_next] = (tick, value);
        _next = (_next + 1) % _slots.Length;
        if (_count < _slots.Length) _count++;
    }

    /// <summary>Oldest first.</summary>
    public (uint Tick, T Value) this[int index] => _slots[(_next - _count + index + _slots.Length) % _slots.Length];

    /// <summary>
    /// Scans from the oldest, so the earlier of two records with the same tick wins.
    /// </summary>
    public bool TryGet(uint tick, out T value)
    {
        for (var i = 0; i < _count; i++)
        {
            var (t, v) = this[i];
            if (t != tick) continue;
            value = v;
            return true;
        }
        value = default!;
        return false;
    }

    public void Clear()
    {
        _count = 0;
        _next = 0;
    }
}
