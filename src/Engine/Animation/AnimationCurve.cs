namespace QEX.Engine.Animation;

/// <summary>
/// A curve through keys in time order, cubic Hermite between two keys (the out-tangent of the first and
/// the in-tangent of the second); an infinite tangent holds the earlier value up to the next key.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var key in keys) AddKey(key);
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    public int Length => _keys.Count;
    public Keyframe this[int index] => _keys[index];
    public Keyframe[] Keys => _keys.ToArray();

    /// <summary>A straight line from (t0, v0) to (t1, v1), clamped outside.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, value))
            : new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Flat tangents at both ends: a smooth S from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Inserts the key in time order; returns its index, or -1 when a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.Time)) throw new ArgumentException("A key's time must be a number.", nameof(key));
        var index = FindInsertIndex(key.Time);
        if (index < _keys.Count && _keys[index].Time == key.Time) return -1;
        _keys.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at the index; returns the key's new index after re-sorting, or -1 on a clash.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var old = _keys[index];
        _keys.RemoveAt(index);
        var added = AddKey(key);
        if (added < 0) _keys.Insert(index, old);
        return added;
    }

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    public float Evaluate(float time)
    {
        var count = _keys.Count;
        if (count == 0) return 0f;
        if (count == 1) return _keys[0].Value;

        var first = _keys[0].Time;
        var last = _keys[count - 1].Time;
        if (time < first) time = Wrap(time, first, last, PreWrapMode);
        else if (time > last) time = Wrap(time, first, last, PostWrapMode);

        // A NaN time (also an infinite one that Loop or PingPong wrapped) orders nowhere: it reads as the start.
        if (float.IsNaN(time) || time <= first) return _keys[0].Value;
        if (time >= last) return _keys[count - 1].Value;
        var upper = FindInsertIndex(time);
        if (_keys[upper].Time == time) return _keys[upper].Value;
        return Interpolate(_keys[upper - 1], _keys[upper], time);
    }

    private static float Wrap(float time, float first, float last, WrapMode mode)
    {
        var span = last - first;
        switch (mode)
        {
            case WrapMode.Loop:
                return first + PositiveModulo(time - first, span);
            case WrapMode.PingPong:
                var cycle = PositiveModulo(time - first, 2f * span);
                return first + (cycle <= span ? cycle : 2f * span - cycle);
            default:
                return time < first ? first : last;
        }
    }

    private static float PositiveModulo(float value, float length)
    {
        var r = value % length;
        return r < 0f ? r + length : r;
    }

    private static float Interpolate(Keyframe a, Keyframe b, float time)
    {
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var dt = b.Time - a.Time;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var m0 = a.OutTangent * dt;
        var m1 = b.InTangent * dt;
        return (2f * t3 - 3f * t2 + 1f) * a.Value + (t3 - 2f * t2 + t) * m0 + (-2f * t3 + 3f * t2) * b.Value + (t3 - t2) * m1;
    }

    /// <summary>The index of the first key whose time is at least <paramref name="time"/>.</summary>
    private int FindInsertIndex(float time)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid].Time < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
