using System.Numerics;
using Code.Entity;

namespace Replay;

/// <summary>The recorder's change and matching rules: flash writes, bodies to deaths, loop lengths, kill flags.</summary>
public static class ReplayEventRules
{
    /// <summary>A body is matched to a death at most this many ticks old.</summary>
    public const uint CorpseMatchTicks = 8;

    /// <summary>A body lies closer than this to where its player died.</summary>
    public const float CorpseMatchDistance = 2f;

    /// <summary>Flash degrees are written on a change of at least this much (of 255), or when they reach 0.</summary>
    public const int FlashStep = 3;

    /// <summary>
    /// Whether the server's flash degree (0..1) makes a Flash event after the last written value, and its value:
    /// 0 once the degree turns negative, else the degree times 255 (capped) when it reached 0 or moved by 3 or more.
    /// </summary>
    public static bool TryNextFlash(int lastWritten, float serverDegree, out int value)
    {
        var degree = float.IsNaN(serverDegree) ? -1.0 : Math.Round(serverDegree * 255.0, MidpointRounding.ToEven);
        if (degree < 0)
        {
            value = 0;
            return lastWritten != 0;
        }
        value = (int)Math.Min(degree, 255);
        return value != lastWritten && (value == 0 || Math.Abs(value - lastWritten) >= FlashStep);
    }

    /// <summary>A timed loop's length in ticks, at least 1 and at most 65535.</summary>
    public static int LoopTicks(int tickRate, float seconds)
    {
        var ticks = Math.Round(tickRate * (double)seconds, MidpointRounding.ToEven);
        return double.IsNaN(ticks) ? 1 : (int)Math.Clamp(ticks, 1, ushort.MaxValue);
    }

    /// <summary>Headshot 1, through smoke 2, blind 4, no-scope 8, killer terrorist 16, victim terrorist 32, and 64: the teams were taken at the kill.</summary>
    public static int KillFlags(DeadInfo death, Team killerTeam, Team victimTeam) =>
        (death.HitHead ? 1 : 0) | (death.KillThroughSmoke ? 2 : 0) | (death.BlindKill ? 4 : 0) | (death.NoScope ? 8 : 0)
        | (killerTeam == Team.Terrorist ? 16 : 0) | (victimTeam == Team.Terrorist ? 32 : 0) | 64;

    /// <summary>
    /// The death a body spawned at this tick belongs to: the nearest in the plane among those at most 8 ticks old
    /// and closer than 2 units, the earliest on a tie; -1 when none.
    /// </summary>
    public static int MatchCorpse(IReadOnlyList<PendingDeath> deaths, Vector3 bodyPosition, uint tick)
    {
        var best = -1;
        var bestDistance = CorpseMatchDistance * CorpseMatchDistance;
        for (var i = 0; i < deaths.Count; i++)
        {
            if (IsStale(deaths[i], tick)) continue;
            var dx = deaths[i].position.X - bodyPosition.X;
            var dy = deaths[i].position.Y - bodyPosition.Y;
            var distance = dx * dx + dy * dy;
            if (distance >= bestDistance) continue;
            best = i;
            bestDistance = distance;
        }
        return best;
    }

    public static bool IsStale(in PendingDeath death, uint tick) => tick > death.tick && tick - death.tick > CorpseMatchTicks;

    /// <summary>Rounded half to even and clamped; NaN gives the lower bound.</summary>
    public static byte ToByte(double value, int min, int max)
    {
        if (double.IsNaN(value)) return (byte)min;
        return (byte)Math.Clamp(Math.Round(value, MidpointRounding.ToEven), min, max);
    }
}
