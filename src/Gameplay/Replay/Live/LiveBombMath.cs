namespace Replay.Live;

/// <summary>Plant, defuse and countdown figures from the synchronised ticks and times.</summary>
public static class LiveBombMath
{
    /// <summary>Seconds from <paramref name="startTick"/> to <paramref name="tick"/>; 0 before it; a rate below 2 counts as 1.</summary>
    public static float ElapsedSeconds(long tick, long startTick, int tickRate) =>
        tick <= startTick ? 0f : (tick - startTick) / (float)(tickRate < 2 ? 1 : tickRate);

    public static float Remaining(float countdown, float elapsed, bool launched) =>
        launched || countdown - elapsed < 0f ? 0f : countdown - elapsed;

    public static float PlantProgress(long tick, long startTick, int tickRate, float plantTime) =>
        Math.Clamp(ElapsedSeconds(tick, startTick, tickRate) / MathF.Max(plantTime, 0.01f), 0f, 1f);

    /// <summary>The current defuse's own length when set, else the kit or no-kit length.</summary>
    public static float DefuseTotal(float currentDefuseTime, bool hasKit, float withKit, float withoutKit) =>
        currentDefuseTime > 0f ? currentDefuseTime : hasKit ? withKit : withoutKit;

    public static float DefuseProgress(float defused, float total) =>
        total > 0f && float.IsFinite(defused) ? Math.Clamp(defused / total, 0f, 1f) : 0f;
}
