namespace GameLogic;

/// <summary>The bomb's clocks: the plant's length in ticks and the beep interval of the countdown.</summary>
public static class BombMath
{
    /// <summary>How close to a whole number a tick count must be to count as it.</summary>
    public const double WholeTickTolerance = 1e-4;

    /// <summary>
    /// Ticks a plant takes, in double precision and taken as the whole number when within
    /// <see cref="WholeTickTolerance"/> of it: 4 s at 30 ticks a second is 120 ticks, where a single-precision
    /// quotient would be a hair above and make the plant a tick late.
    /// </summary>
    public static double PlantTicks(float plantTime, double tickDelta)
    {
        if (!(tickDelta > 0) || double.IsInfinity(tickDelta)) throw new ArgumentOutOfRangeException(nameof(tickDelta), "A tick lasts a positive time.");
        var ticks = plantTime / tickDelta;
        var whole = Math.Round(ticks);
        return Math.Abs(ticks - whole) <= WholeTickTolerance ? whole : ticks;
    }

    /// <summary>The plant is done once this many ticks have passed since it started (tick counts may wrap).</summary>
    public static bool IsPlantDone(uint currentTick, uint startTick, float plantTime, double tickDelta) =>
        PlantTicks(plantTime, tickDelta) <= unchecked(currentTick - startTick);

    /// <summary>Seconds of countdown at a tick; a tick before the plant's reads as the plant.</summary>
    public static double ElapsedSeconds(uint currentTick, uint plantTick, double tickDelta) =>
        Math.Max(0, unchecked((int)(currentTick - plantTick))) * tickDelta;

    /// <summary>Seconds between beeps t seconds after the plant: 0.952 at once, 0.190 at 40 s, 0.128 at 45 s.</summary>
    public static double BeepInterval(double t) => 1.0 / (1.05 * Math.Exp(0.0054 * t + 0.000871 * t * t));
}
