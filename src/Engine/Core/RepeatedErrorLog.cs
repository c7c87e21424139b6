using System.Globalization;
using System.Reflection;

namespace QEX.Engine;

/// <summary>
/// Logs errors that may repeat every frame (an update, a loop system, a frame stage) without flooding the
/// log: the first occurrence from a source goes out whole with its stack, then the same exception from
/// the same source is only counted, one line per interval. A source quiet for a whole interval starts
/// afresh. The interval runs on the world's unscaled clock, so stepped runs are exact.
/// </summary>
internal sealed class RepeatedErrorLog(GameTime time)
{
    public const double IntervalSeconds = 10.0;

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly List<Key> _quiet = new();

    public void Report(object source, string what, Exception e)
    {
        var key = new Key(source, e.GetType(), e.TargetSite);
        if (_entries.TryGetValue(key, out var entry))
        {
            entry.Count++;
            entry.LastMessage = e.Message;
            return;
        }
        _entries[key] = new Entry(what, time.UnscaledTimeAsDouble, e.Message);
        EngineLog.Exception(e, what);
    }

    /// <summary>Once a frame: writes the counts of intervals that are over.</summary>
    public void Tick()
    {
        if (_entries.Count == 0) return;
        var now = time.UnscaledTimeAsDouble;
        foreach (var (key, entry) in _entries)
        {
            if (now - entry.Since < IntervalSeconds) continue;
            if (entry.Count == 0)
            {
                _quiet.Add(key);
                continue;
            }
            var seconds = (now - entry.Since).ToString("0.#", CultureInfo.InvariantCulture);
            EngineLog.Error($"{entry.What} threw {key.Type.FullName}: {entry.LastMessage} {entry.Count.ToString(CultureInfo.InvariantCulture)} more times in the last {seconds} s");
            entry.Count = 0;
            entry.Since = now;
        }
        foreach (var key in _quiet) _entries.Remove(key);
        _quiet.Clear();
    }

    private readonly record struct Key(object Source, Type Type, MethodBase? Site);

    private sealed class Entry(string what, double since, string lastMessage)
    {
        public string What { get; } = what;
        public double Since { get; set; } = since;
        public string LastMessage { get; set; } = lastMessage;
        public int Count { get; set; }
    }
}
