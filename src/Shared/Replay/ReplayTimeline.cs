namespace Code.Replay;

/// <summary>Frames and events of one document, searchable by tick. Built once and never changed.</summary>
public sealed class ReplayTimeline
{
    private readonly List<ReplayFrame> _frames;
    private readonly List<ReplayEvent> _events;

    public ReplayTimeline(IEnumerable<ReplayFrame>? frames, IEnumerable<ReplayEvent>? events)
    {
        _frames = frames == null ? [] : [.. frames];
        _events = events == null ? [] : [.. events];
        Frames = _frames.AsReadOnly();
        Events = _events.AsReadOnly();
        FirstTick = _frames.Count == 0 ? 0 : _frames[0].tick;
        LastTick = _frames.Count == 0 ? 0 : _frames[^1].tick;
    }

    public IReadOnlyList<ReplayFrame> Frames { get; }
    public IReadOnlyList<ReplayEvent> Events { get; }
    public uint FirstTick { get; }
    public uint LastTick { get; }

    /// <summary>The last frame at or before <paramref name="tick"/>; 0 before the first frame, -1 without frames.</summary>
    public int FindFrameIndex(uint tick)
    {
        if (_frames.Count == 0) return -1;
        int lo = 0, hi = _frames.Count - 1, found = 0;
        while (lo <= hi)
        {
            var mid = lo + (hi - lo) / 2;
            if (_frames[mid].tick <= tick)
            {
                found = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>The first event whose tick is at least <paramref name="tick"/>, or the event count.</summary>
    public int LowerBound(uint tick)
    {
        int lo = 0, hi = _events.Count;
        while (lo < hi)
        {
            var mid = lo + (hi - lo) / 2;
            if (_events[mid].tick < tick) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Events with from &lt;= tick &lt;= to, in file order.</summary>
    public IReadOnlyList<ReplayEvent> GetEventsInRange(uint fromTick, uint toTick)
    {
        var result = new List<ReplayEvent>();
        if (toTick < fromTick) return result;
        for (var i = LowerBound(fromTick); i < _events.Count && _events[i].tick <= toTick; i++) result.Add(_events[i]);
        return result;
    }
}
