using System.Globalization;
using GameLogic;
using QEX.Engine;

namespace UI.Lobby;

/// <summary>The level texts of every row that shows a player's level; a nickname shows as written, its markup made plain.</summary>
public static class PlayerLevelFormat
{
    public const string LevelColorHex = "#FFD24D";
    public static readonly Color LevelColor = new(1.0f, 0.8235294f, 0.3019608f, 1.0f);

    // Rows filled as a list scrolls ask for the same few levels again and again.
    private static readonly string[] CommonLevels = Enumerable.Range(0, 201).Select(l => string.Format(CultureInfo.InvariantCulture, "Lv.{0}", l)).ToArray();

    public static string Level(int level) =>
        level >= 0 && level < CommonLevels.Length ? CommonLevels[level] : string.Format(CultureInfo.InvariantCulture, "Lv.{0}", level);

    public static string LevelIfKnown(int level) => level <= 0 ? "" : Level(level);

    public static string Progress(long expInLevel, long expToNext) =>
        expToNext <= 0 ? "已满级" : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", expInLevel, expToNext);

    /// <summary>The level in bold and the level colour at <paramref name="sizePercent"/>, then the nickname on its line or after a space.</summary>
    public static string Nickname(string? nickname, int level, int sizePercent, bool newLine) =>
        string.Format(CultureInfo.InvariantCulture, "<size={0}%><b><color={1}>{2}</color></b></size>", sizePercent, LevelColorHex, Level(level))
        + (newLine ? "\n" : " ") + MatchTextRules.Neutralize(nickname);

    public static string NicknameIfKnown(string? nickname, int level, int sizePercent, bool newLine) =>
        level <= 0 ? MatchTextRules.Neutralize(nickname) ?? "" : Nickname(nickname, level, sizePercent, newLine);
}
