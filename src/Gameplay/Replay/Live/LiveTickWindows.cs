using System.Numerics;

namespace Replay.Live;

/// <summary>
/// The registry's two short memories: fires of one incendiary announced once, and bodies matched to the
/// deaths reported just before them.
/// </summary>
public static class LiveTickWindows
{
    public const float FireMergeRadius = 1.5f;
    public const uint FireMergeTicks = 16;
    public const float BodyMatchRadius = 2f;
    public const uint BodyMatchTicks = 8;

    /// <summary>Ticks from <paramref name="then"/> to <paramref name="now"/>; 0 when the clock has not reached it.</summary>
    public static uint Age(uint now, uint then) => now >= then ? now - then : 0;

    public static bool IsMergedFire(IReadOnlyList<RecentFireExplosion> recent, Vector2 position, uint now)
    {
        foreach (var fire in recent)
        {
            if (Age(now, fire.tick) <= FireMergeTicks && Vector2.Distance(fire.position, position) <= FireMergeRadius) return true;
        }
        return false;
    }

    /// <summary>The nearest death at most 8 ticks old closer than 2 units, taken out of the list; -1 when none.</summary>
    public static int TakeNearestDeath(List<PendingDeath> deaths, Vector2 position, uint now)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < deaths.Count; i++)
        {
            if (Age(now, deaths[i].tick) > BodyMatchTicks) continue;
            var distance = Vector2.Distance(deaths[i].position, position);
            if (distance >= BodyMatchRadius || distance >= bestDistance) continue;
            best = i;
            bestDistance = distance;
        }
        if (best < 0) return -1;
        var index = deaths[best].playerIndex;
        deaths.RemoveAt(best);
        return index;
    }

    public static void PurgeDeaths(List<PendingDeath> deaths, uint now) => deaths.RemoveAll(d => Age(now, d.tick) > BodyMatchTicks);

    public static void PurgeFires(List<RecentFireExplosion> fires, uint now) => fires.RemoveAll(f => Age(now, f.tick) > FireMergeTicks);
}
