namespace QEX.Engine;

/// <summary>Delayed and repeating calls of a world, in scaled or unscaled seconds.</summary>
internal sealed class InvokeScheduler(EngineWorld world)
{
    private readonly List<Entry> _entries = new();

    public void Schedule(Component? owner, Action action, float delay, float repeat, bool realtime)
    {
        _entries.Add(new Entry(owner, action, Now(realtime) + Math.Max(0f, delay), repeat, realtime));
    }

    public void Cancel(Component owner, Action? action) =>
        _entries.RemoveAll(e => e.Owner == owner && (action == null || e.Action == action));

    public bool IsScheduled(Component owner, Action action) => _entries.Exists(e => e.Owner == owner && e.Action == action);

    public void Run()
    {
        foreach (var e in _entries.ToArray())
        {
            if (!_entries.Contains(e)) continue;
            if (e.Owner != null && !e.Owner.IsAlive) { _entries.Remove(e); continue; }
            if (Now(e.Realtime) < e.Due) continue;
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else _entries.Remove(e);
            try { e.Action(); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    private double Now(bool realtime) => realtime ? world.Time.UnscaledTimeAsDouble : world.Time.TimeAsDouble;

    private sealed class Entry(Component? owner, Action action, double due, float repeat, bool realtime)
    {
        public Component? Owner { get; } = owner;
        public Action Action { get; } = action;
        public double Due { get; set; } = due;
        public float Repeat { get; } = repeat;
        public bool Realtime { get; } = realtime;
    }
}
