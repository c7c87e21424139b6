namespace QEX.Engine;

/// <summary>
/// Delayed and repeating calls of a world, in scaled or unscaled seconds. Calls wait in a queue by due
/// time and are found per owner through an index, so a frame costs only the calls that come due.
/// Calls due in the same frame run in the order they were scheduled.
/// </summary>
internal sealed class InvokeScheduler(EngineWorld world)
{
    private readonly PriorityQueue<Entry, double> _scaled = new();
    private readonly PriorityQueue<Entry, double> _realtime = new();
    private readonly Dictionary<Component, List<Entry>> _byOwner = new();
    private readonly List<Entry> _due = new();
    private readonly Comparison<Entry> _bySchedule = (a, b) => a.Sequence.CompareTo(b.Sequence);
    private long _nextSequence;
    private int _cancelledQueued;

    public void Schedule(Component? owner, Action action, float delay, float repeat, bool realtime)
    {
        var entry = new Entry(owner, action, Now(realtime) + Math.Max(0f, delay), repeat, realtime, _nextSequence++);
        if (owner != null)
        {
            if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<Entry>();
            list.Add(entry);
        }
        Queue(entry);
    }

    public void Cancel(Component owner, Action? action)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (action != null && list[i].Action != action) continue;
            MarkCancelled(list[i]);
            list.RemoveAt(i);
        }
        if (list.Count == 0) _byOwner.Remove(owner);
        CompactIfMostlyCancelled();
    }

    public bool IsScheduled(Component owner, Action action) =>
        _byOwner.TryGetValue(owner, out var list) && list.Exists(e => e.Action == action);

    public void Run()
    {
        TakeDue(_scaled, world.Time.TimeAsDouble);
        TakeDue(_realtime, world.Time.UnscaledTimeAsDouble);
        if (_due.Count == 0) return;
        _due.Sort(_bySchedule);
        foreach (var e in _due)
        {
            // An earlier call of this frame may have cancelled this one.
            if (e.Cancelled) continue;
            if (e.Owner != null && !e.Owner.IsAlive)
            {
                Forget(e);
                continue;
            }
            if (e.Repeat > 0f)
            {
                // A call that fell behind (a stall, a long frame) skips what it missed instead of bursting.
                var now = Now(e.Realtime);
                var missed = Math.Floor((now - e.Due) / e.Repeat) + 1;
                e.Due += missed * e.Repeat;
                Queue(e);
            }
            else Forget(e);
            try { e.Action(); }
            catch (Exception ex) { world.Errors.Report(e, $"Invoke of {e.Owner?.ToString() ?? e.Action.Method.Name}", ex); }
        }
        _due.Clear();
    }

    private void TakeDue(PriorityQueue<Entry, double> queue, double now)
    {
        while (queue.TryPeek(out var e, out var due) && due <= now)
        {
            queue.Dequeue();
            e.Queued = false;
            if (e.Cancelled) _cancelledQueued--;
            else _due.Add(e);
        }
    }

    private void Queue(Entry e)
    {
        e.Queued = true;
        (e.Realtime ? _realtime : _scaled).Enqueue(e, e.Due);
    }

    /// <summary>A one-shot call that ran, or a call whose owner is gone: out of the owner's index.</summary>
    private void Forget(Entry e)
    {
        e.Cancelled = true;
        if (e.Owner == null || !_byOwner.TryGetValue(e.Owner, out var list)) return;
        list.Remove(e);
        if (list.Count == 0) _byOwner.Remove(e.Owner);
    }

    private void MarkCancelled(Entry e)
    {
        if (e.Cancelled) return;
        e.Cancelled = true;
        if (e.Queued) _cancelledQueued++;
    }

    /// <summary>Cancelled calls wait in the queues until due; rebuilt once they are most of them.</summary>
    private void CompactIfMostlyCancelled()
    {
        if (_cancelledQueued < 64 || _cancelledQueued * 2 < _scaled.Count + _realtime.Count) return;
        Compact(_scaled);
        Compact(_realtime);
        _cancelledQueued = 0;
    }

    private static void Compact(PriorityQueue<Entry, double> queue)
    {
        var live = new List<(Entry, double)>(queue.Count);
        foreach (var item in queue.UnorderedItems)
            if (!item.Element.Cancelled) live.Add(item);
        queue.Clear();
        queue.EnqueueRange(live);
    }

    private double Now(bool realtime) => realtime ? world.Time.UnscaledTimeAsDouble : world.Time.TimeAsDouble;

    private sealed class Entry(Component? owner, Action action, double due, float repeat, bool realtime, long sequence)
    {
        public Component? Owner { get; } = owner;
        public Action Action { get; } = action;
        public double Due { get; set; } = due;
        public float Repeat { get; } = repeat;
        public bool Realtime { get; } = realtime;
        public long Sequence { get; } = sequence;
        public bool Cancelled { get; set; }
        public bool Queued { get; set; }
    }
}
