using QEX.Engine;

namespace GameLogic;

/// <summary>The difficulty presets and the difficulty a host stored for its bot games.</summary>
public static class BotDifficulty
{
    public const string PlayerPrefsKey = "hostBotDifficulty";

    /// <summary>The content's preset of the level, else the built-in one.</summary>
    public static BotDifficultyPreset PresetFor(BotDifficultyLevel level) => BotDifficultyConfig.LoadFromResources()?.Get(level) ?? DefaultPreset(level);

    public static BotDifficultyPreset DefaultPreset(BotDifficultyLevel level) => level switch
    {
        BotDifficultyLevel.Easy => new BotDifficultyPreset(1.2f, 12f),
        BotDifficultyLevel.Hard => new BotDifficultyPreset(0.4f, 4f),
        _ => new BotDifficultyPreset(0.8f, 7f),
    };

    /// <summary>The stored level of the current world's preferences; nothing stored, or no level, gives Normal.</summary>
    public static BotDifficultyLevel GetStoredLevel()
    {
        var stored = PreferenceStore.Of(EngineWorld.Current).GetInt(PlayerPrefsKey, (int)BotDifficultyLevel.Normal);
        return Enum.IsDefined((BotDifficultyLevel)stored) ? (BotDifficultyLevel)stored : BotDifficultyLevel.Normal;
    }

    /// <summary>Stores the level and writes the preferences out at once.</summary>
    public static void SetStoredLevel(BotDifficultyLevel level)
    {
        PreferenceStore.Of(EngineWorld.Current).SetInt(PlayerPrefsKey, (int)level);
        Preferences.Flush();
    }
}
