using Code.HotUpdate;
using GameMode.Config;

namespace GameLogic;

/// <summary>The gameplay content's difficulty presets; a new one holds the built-in table.</summary>
public sealed class BotDifficultyConfig
{
    public const string ResourcePath = "Config/BotDifficultyConfig";

    public BotDifficultyPreset easy = BotDifficulty.DefaultPreset(BotDifficultyLevel.Easy);
    public BotDifficultyPreset normal = BotDifficulty.DefaultPreset(BotDifficultyLevel.Normal);
    public BotDifficultyPreset hard = BotDifficulty.DefaultPreset(BotDifficultyLevel.Hard);

    /// <summary>The content's asset, or null when there is none (or it cannot be read, with a warning).</summary>
    public static BotDifficultyConfig? LoadFromResources() => GameplayContent.LoadAssetOrNull<BotDifficultyConfig>(ResourcePath, ".asset");

    public BotDifficultyPreset Get(BotDifficultyLevel level) => level switch
    {
        BotDifficultyLevel.Easy => easy,
        BotDifficultyLevel.Hard => hard,
        _ => normal,
    };

    /// <summary>Negative or NaN times and angles become 0, one warning each.</summary>
    public void Validate(ConfigFieldCheck check)
    {
        easy = Checked(check, easy, nameof(easy));
        normal = Checked(check, normal, nameof(normal));
        hard = Checked(check, hard, nameof(hard));
    }

    private static BotDifficultyPreset Checked(ConfigFieldCheck check, BotDifficultyPreset preset, string field) =>
        new(check.NonNegative(preset.reactionTime, field + ".reactionTime"), check.NonNegative(preset.aimErrorDeg, field + ".aimErrorDeg"));
}
