namespace QEX.DevBackend;

/// <summary>Levels from total experience: level L needs 100 + 50 (L - 1) more to reach L + 1, up to the maximum level.</summary>
public static class LevelRules
{
    public const int MaxLevel = 30;

    public static long ExpToNext(int level) => level >= MaxLevel ? 0 : 100 + 50L * (level - 1);

    /// <summary>The total experience at which the level begins.</summary>
    public static long ExpForLevel(int level)
    {
        long total = 0;
        for (var l = 1; l < Math.Clamp(level, 1, MaxLevel); l++) total += ExpToNext(l);
        return total;
    }

    public static int LevelOf(long totalExp)
    {
        var level = 1;
        while (level < MaxLevel && totalExp >= ExpForLevel(level + 1)) level++;
        return level;
    }

    /// <summary>The game's PlayerLevelInfo record; at the maximum the experience in the level is what lies beyond it, with none to go.</summary>
    public static object Info(long totalExp)
    {
        var level = LevelOf(Math.Max(0, totalExp));
        return new
        {
            level,
            totalExp,
            expInLevel = Math.Max(0, totalExp) - ExpForLevel(level),
            expToNext = ExpToNext(level),
            maxLevel = MaxLevel,
        };
    }
}
