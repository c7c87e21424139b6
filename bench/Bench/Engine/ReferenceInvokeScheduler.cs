using QEX.Engine;

namespace QEX.Bench.Engine;

/// <summary>
/// The invoke scheduler as it was before its due-time queue: one list, copied and searched on every run,
/// so a frame cost grew with the square of the pending calls. Kept as the benchmarks' reference.
/// </summary>
public sealed class ReferenceInvokeScheduler(Func<double> now)
{
    private readonly List<Entry> _entries = new();

    public void Schedule(Component? owner, Action action, float delay, float repeat)
    {
        _entries.Add(new Entry(owner, action, now() + Math.Max(0f, delay), repeat));
    }

    public void Run()
    {
        foreach (var e in _entries.ToArray())
        {
            if (!_entries.Contains(e)) continue;
            if (e.Owner != null && !e.Owner.IsAlive) { _entries.Remove(e); continue; }
            if (now() < e.Due) continue;
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else _entries.Remove(e);
            e.Action();
        }
    }

    private sealed class Entry(Component? owner, Action action, double due, float repeat)
    {
        public Component? Owner { get; } = owner;
        public Action Action { get; } = action;
        public double Due { get; set; } = due;
        public float Repeat { get; } = repeat;
    }
}
