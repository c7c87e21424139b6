namespace QEX.Net;

/// <summary>
/// The server's queue of one owner's replicate records, taken one per tick in tick order. A tick that finds
/// the queue empty repeats the last record without using up the next tick, so a record that arrives a
/// little late still runs and the queue keeps one spare record against jitter from then on. The spare
/// shrinks again when the queue stays longer than it needs for a second.
/// </summary>
internal sealed class ReplicateQueue<T> where T : struct, IReplicateData
{
    /// <summary>Ticks over which the queue must stay long before one record is dropped to cut latency.</summary>
    public const int ShrinkWindow = 32;

    // Waiting records, counted before a take, that every tick of a window must have seen before one is
    // dropped: one to run and two spare, so the queue settles with one spare.
    private const int ShrinkAbove = 3;

    private readonly int _maxQueued;
    private readonly SortedList<uint, T> _queue = new();
    private T _last;
    private int _windowTicks;
    private int _windowMin = int.MaxValue;

    public ReplicateQueue(int maxQueued) => _maxQueued = maxQueued;

    /// <summary>The tick of the last record run; a substitute does not move it.</summary>
    public uint LastRun { get; private set; }

    public bool HasInput { get; private set; }
    public int Count => _queue.Count;

    /// <summary>Queues a received record; records already run or queued are ignored.</summary>
    public void Add(uint tick, T input)
    {
        if ((HasInput && tick <= LastRun) || _queue.ContainsKey(tick)) return;
        if (_queue.Count >= _maxQueued * 2) _queue.RemoveAt(0);
        input.SetTick(tick);
        _queue.Add(tick, input);
    }

    /// <summary>The record for this tick: the next queued one, or a copy of the last one while none waits.</summary>
    public bool TryTake(out T input, out ReplicateState state)
    {
        while (_queue.Count > _maxQueued) _queue.RemoveAt(0);
        TrackLength();
        if (_queue.Count > 0)
        {
            input = _queue.Values[0];
            LastRun = _queue.Keys[0];
            _queue.RemoveAt(0);
            _last = input;
            HasInput = true;
            state = ReplicateState.Created;
            return true;
        }
        input = _last;
        state = ReplicateState.Substituted;
        if (!HasInput) return false;
        input.SetTick(LastRun + 1);
        return true;
    }

    private void TrackLength()
    {
        if (!HasInput) return;
        _windowMin = Math.Min(_windowMin, _queue.Count);
        if (++_windowTicks < ShrinkWindow) return;
        if (_windowMin >= ShrinkAbove) _queue.RemoveAt(0);
        _windowTicks = 0;
        _windowMin = int.MaxValue;
    }

    public void Clear()
    {
        _queue.Clear();
        LastRun = 0;
        HasInput = false;
        _windowTicks = 0;
        _windowMin = int.MaxValue;
    }
}
