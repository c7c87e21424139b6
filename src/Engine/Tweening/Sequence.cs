namespace QEX.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Callbacks run when the sequence's time passes theirs (in
/// either direction on a yoyo); a tween in the sequence takes its start value when the sequence reaches it.
/// Entries are played in timeline order, and in reverse order while a yoyo plays backwards. The
/// sequence's time runs linearly; easing belongs to the tweens in it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _duration;
    private float _lastAppendStart;

    public override float Duration => _duration;

    public Sequence Append(Tween tween)
    {
        _lastAppendStart = _duration;
        return Insert(_duration, tween);
    }

    /// <summary>Starts <paramref name="tween"/> together with the last appended or joined one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    public Sequence AppendInterval(float seconds)
    {
        RequireUnstarted();
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "An interval must be zero or more seconds.");
        _duration += seconds;
        _lastAppendStart = _duration;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public Sequence Insert(float time, Tween tween)
    {
        RequireUnstarted();
        ArgumentNullException.ThrowIfNull(tween);
        if (!(time >= 0f)) throw new ArgumentOutOfRangeException(nameof(time), "A sequence position must be zero or more seconds.");
        if (tween.Parent != null || tween.HasStarted || !tween.IsActive || ReferenceEquals(tween, this))
            throw new InvalidOperationException("Only a fresh tween that belongs to no other sequence can join a sequence.");
        if (tween.Loops < 0) throw new InvalidOperationException("A tween that loops forever cannot join a sequence.");
        tween.Runner?.Remove(tween);
        tween.Runner = null;
        tween.Parent = this;
        Add(new Entry(time + tween.Delay, tween, null));
        _duration = Math.Max(_duration, time + tween.Delay + tween.FullDuration);
        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        RequireUnstarted();
        ArgumentNullException.ThrowIfNull(callback);
        if (!(time >= 0f)) throw new ArgumentOutOfRangeException(nameof(time), "A sequence position must be zero or more seconds.");
        Add(new Entry(time, null, callback));
        _duration = Math.Max(_duration, time);
        return this;
    }

    private void Add(Entry entry)
    {
        var index = _entries.Count;
        while (index > 0 && _entries[index - 1].Start > entry.Start) index--;
        _entries.Insert(index, entry);
    }

    internal override void RenderSegment(float from, float to, bool fromInclusive)
    {
        var forward = to >= from;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[forward ? i : _entries.Count - 1 - i];
            if (entry.Callback != null)
            {
                var t = entry.Start;
                var passed = forward
                    ? (fromInclusive ? t >= from : t > from) && t <= to
                    : (fromInclusive ? t <= from : t < from) && t >= to;
                if (passed) Invoke(entry.Callback);
            }
            else
            {
                var child = entry.Tween!;
                if (forward && to < entry.Start && !child.HasStarted) continue;
                if (!forward && !child.HasStarted) continue;
                var target = Math.Clamp(to - entry.Start, 0f, child.FullDuration);
                if (child.HasStarted && target == child.Elapsed) continue; // a finished neighbour must not overwrite a shared value
                child.Goto(target);
            }
            if (!IsActive) return;
        }
    }

    private protected override void OnKilled()
    {
        foreach (var entry in _entries) entry.Tween?.KillNow();
    }

    private readonly record struct Entry(float Start, Tween? Tween, Action? Callback);
}
