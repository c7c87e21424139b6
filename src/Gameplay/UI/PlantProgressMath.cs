namespace UI;

/// <summary>How long the bomb has been planted for, from network ticks.</summary>
public static class PlantProgressMath
{
    /// <summary>Seconds since the start tick; 0 while the start lies ahead of this client's tick, never a wrapped value.</summary>
    public static float PlantedSeconds(uint currentTick, uint startTick, double tickDelta)
    {
        var ticks = Math.Max(0L, (long)currentTick - startTick);
        return (float)(ticks * tickDelta);
    }
}
