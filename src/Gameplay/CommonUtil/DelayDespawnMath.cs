namespace CommonUtil;

/// <summary>Network-tick arithmetic of a timed despawn.</summary>
public static class DelayDespawnMath
{
    /// <summary>
    /// Ticks in a delay, in double precision and rounded: 1 s at 1/30 s per tick is 30 ticks, where a
    /// single-precision quotient truncated would give 29. Negative or invalid delays give 0.
    /// </summary>
    public static uint DelayTicks(float delaySeconds, double tickDelta)
    {
        if (!(tickDelta > 0) || double.IsInfinity(tickDelta)) throw new ArgumentOutOfRangeException(nameof(tickDelta), "A tick lasts a positive time.");
        if (!(delaySeconds > 0f)) return 0;
        var ticks = Math.Round(delaySeconds / tickDelta, MidpointRounding.AwayFromZero);
        return ticks >= uint.MaxValue ? uint.MaxValue : (uint)ticks;
    }

    /// <summary>The delay has passed on this tick (tick counts may wrap).</summary>
    public static bool IsDue(uint currentTick, uint startTick, uint delayTicks) => unchecked(currentTick - startTick) >= delayTicks;
}
