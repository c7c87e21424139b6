/*
 * Fixed tables, built once when the type is initialised, with a lookup from level to the text
 * players see.
 */
namespace GameLogic;

/// <summary>The modes played against bots, and the difficulty levels a host picks from.</summary>
public static class BotModeCatalog
{
    public static IReadOnlyList<BotModeInfo> Modes { get; } =
    [
        new("PartnerBot", "搭档", ["Inferno_Partner", "Ancient_Partner", "Mirage_Partner", "Ascent_Partner"]),
        new("BotDeathMatch", "死斗", ["Inferno", "Mirage", "Ancient", "Ascent"]),
    ];

    public static IReadOnlyList<BotDifficultyLevel> DifficultyLevels { get; } = [BotDifficultyLevel.Easy, BotDifficultyLevel.Normal, BotDifficultyLevel.Hard];

    /// <summary>
    /// A value outside the enum gets the Normal text, matching the fallback in
    /// BotDifficulty.DefaultPreset.
    /// </summary>
    public static string GetDifficultyDisplayName(BotDifficultyLevel level) => level switch
    {
        BotDifficultyLevel.Easy => "简单",
        BotDifficultyLevel.Hard => "困难",
        _ => "普通",
    };
}
