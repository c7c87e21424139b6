using System.Text.Json.Serialization;

namespace Code.ApiEntity;

/// <summary>A player's level and experience.</summary>
public sealed class PlayerLevelInfo
{
    public int level;
    public long totalExp;
    public long expInLevel;
    public long expToNext;
    public int maxLevel;

    [JsonIgnore] public bool IsMaxLevel => ComputeIsMaxLevel(expToNext);

    [JsonIgnore] public double Progress => ComputeProgress(expInLevel, expToNext);

    public static bool ComputeIsMaxLevel(long expToNext) => expToNext <= 0;

    /// <summary>Share of the current level done, in [0, 1]; a level with nothing left to earn counts as full.</summary>
    public static double ComputeProgress(long expInLevel, long expToNext) =>
        expToNext <= 0 ? 1 : Math.Clamp((double)expInLevel / expToNext, 0, 1);
}
