using System.Numerics;

namespace Character;

/// <summary>The knife's decisions: the inspect clip, the back stab and the tick a stab rewinds to.</summary>
public static class ColdWeaponRules
{
    /// <summary>Attacker and victim this close or closer count as standing on one point.</summary>
    public const float SamePointDistance = 0.00001f;

    /// <summary>
    /// Float positions and facings put a victim struck exactly on the cone's edge a few millionths of a degree
    /// off either way; this much slack keeps it inside.
    /// </summary>
    public const double BackAngleToleranceDegrees = 1e-3;

    /// <summary>The inspect clip plays, or is being blended in.</summary>
    public static bool IsLookAtPlaying(bool inTransition, string? currentClipName, string? nextClipName, string lookAtClipName) =>
        string.Equals(currentClipName, lookAtClipName, StringComparison.Ordinal)
        || (inTransition && string.Equals(nextClipName, lookAtClipName, StringComparison.Ordinal));

    /// <summary>
    /// The attacker strikes from behind: the direction from it to the victim lies within half of
    /// <paramref name="backAngle"/> of the way the victim faces. One standing on the victim, or a victim
    /// facing nowhere, counts as struck from behind.
    /// </summary>
    public static bool IsBackAttack(Vector2 attackerPosition, Vector2 targetPosition, Vector2 targetUp, float backAngle)
    {
        var offset = targetPosition - attackerPosition;
        var toTarget = offset.Length() <= SamePointDistance ? Vector2.Zero : offset;
        var lengths = (double)toTarget.Length() * targetUp.Length();
        if (lengths < 1e-15) return true;
        var cos = Math.Clamp(((double)toTarget.X * targetUp.X + (double)toTarget.Y * targetUp.Y) / lengths, -1.0, 1.0);
        var angle = Math.Acos(cos) * (180.0 / Math.PI);
        return 2.0 * angle <= backAngle + BackAngleToleranceDegrees;
    }

    /// <summary>Whole ticks from a request's arrival to now, halves to even; nothing without a tick length.</summary>
    public static long ElapsedTicks(double now, double requestTime, double tickDelta) =>
        tickDelta > 0.0 && double.IsFinite(now - requestTime) ? (long)Math.Round((now - requestTime) / tickDelta, MidpointRounding.ToEven) : 0;

    /// <summary>
    /// The tick a stab rewinds to: the client's tick plus the ticks since its request, summed without
    /// wrapping. A sum at or past the present rewinds nothing; one before <paramref name="earliestTick"/>
    /// (the history and the attacker's round trip) is drawn forward to it.
    /// </summary>
    public static uint RewindTick(uint clientTick, long elapsedTicks, uint currentTick, uint earliestTick)
    {
        var tick = clientTick + Math.Clamp(elapsedTicks, 0L, uint.MaxValue);
        if (tick >= currentTick) return currentTick;
        return (uint)Math.Max(tick, Math.Min(earliestTick, currentTick));
    }
}
