using System.Numerics;
using QEX.Engine;

namespace GameLogic;

/// <summary>
/// Server: the flashbangs that went off lately, by their thrower's client id (-1 for a bot's, which has no
/// owner), so a client's claim of who flashed it can be checked. Entries older than
/// <see cref="RecentSeconds"/> are dropped as new ones come.
/// </summary>
public sealed class FlashbangExplosionLog
{
    public const double RecentSeconds = 5.0;

    private readonly List<Entry> _entries = new();

    public static FlashbangExplosionLog Of(EngineWorld world) => world.GetOrAddService(_ => new FlashbangExplosionLog());

    /// <summary>Bangs kept.</summary>
    public int Count => _entries.Count;

    public void Record(int ownerClientId, Vector2 position, float range, double time)
    {
        _entries.RemoveAll(e => time - e.Time > RecentSeconds);
        _entries.Add(new Entry(ownerClientId, position, range, time));
    }

    /// <summary>A flashbang of that thrower went off within its range of the position in the last <see cref="RecentSeconds"/>.</summary>
    public bool WentOffNear(int ownerClientId, Vector2 position, double now)
    {
        foreach (var entry in _entries)
        {
            if (entry.OwnerClientId != ownerClientId) continue;
            var age = now - entry.Time;
            if (age >= 0 && age <= RecentSeconds && Vector2.Distance(entry.Position, position) <= entry.Range) return true;
        }
        return false;
    }

    private readonly record struct Entry(int OwnerClientId, Vector2 Position, float Range, double Time);
}
