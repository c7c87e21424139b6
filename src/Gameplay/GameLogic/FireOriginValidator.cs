using System.Numerics;

namespace GameLogic;

/// <summary>The checks of a client's shot claim.</summary>
public static class FireOriginValidator
{
    /// <summary>The claimed origin lies within <paramref name="maxDeviation"/> of the server's position (NaN fails).</summary>
    public static bool IsOriginTrusted(Vector2 clientOrigin, Vector2 authoritativePosition, float maxDeviation) =>
        Vector2.Distance(clientOrigin, authoritativePosition) <= maxDeviation;

    public static bool IsFireTickNotFuture(uint fireTick, uint currentTick) => fireTick <= currentTick;

    /// <summary>
    /// A claimed shot keeps the fire interval after the previous one, counted between claimed ticks with one
    /// tick of slack: the owner's fire clock and the ticks step apart. The first shot always does; a claim
    /// before the previous one never does.
    /// </summary>
    public static bool IsFireIntervalKept(uint fireTick, uint? previousFireTick, double tickDelta, float fireInterval)
    {
        if (previousFireTick is not { } previous) return true;
        if (fireTick < previous) return false;
        return (fireTick - previous + 1.0) * tickDelta >= fireInterval - 1e-6;
    }

    /// <summary>
    /// The oldest tick a client's shot may rewind to: back by its round trip, the delay its claim is drawn
    /// back by, and one tick of slack.
    /// </summary>
    public static uint EarliestFireTick(uint currentTick, float roundTripTicks, uint claimDelayTicks)
    {
        var reach = (roundTripTicks > 0f ? (uint)MathF.Ceiling(roundTripTicks) : 0u) + claimDelayTicks + 1;
        return currentTick > reach ? currentTick - reach : 0;
    }

    /// <summary>
    /// The client's aim as a unit vector; a zero, NaN or infinite direction cannot be aimed along and is
    /// refused.
    /// </summary>
    public static bool TryNormalizeAim(Vector2 direction, out Vector2 aim)
    {
        aim = default;
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return false;
        // Scaled by the larger component first, so neither huge nor tiny finite vectors lose their direction.
        var scale = MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        if (scale == 0f) return false;
        aim = Vector2.Normalize(direction / scale);
        return true;
    }
}
