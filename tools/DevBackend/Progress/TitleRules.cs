/*
 * Works out title ownership from a player's counters on every call instead of trusting a stored
 * flag. Value picks the number a title depends on, Level turns it into a count of stages reached,
 * and the other methods build on that count. Refresh is the step that writes progress into the
 * profile, so it has to run after counters change for new titles to be reported and dated. Equip
 * and the two record builders recompute the level themselves and do not depend on Refresh for
 * ownership.
 */
namespace QEX.DevBackend;

/// <summary>
/// Which titles and stages a player holds, from its level, matches, kills, unboxings and the titles granted by
/// hand; the game's PlayerTitleInfo and EquippedTitleInfo records; wearing one. The caller holds the store's lock.
/// </summary>
public static class TitleRules
{
    public const string NotOwned = "尚未获得该称号";

    /// <summary>
    /// A manual grant becomes 1 or 0, so its single stage with threshold 1 is compared like any
    /// other. An unknown condition type gives 0, which is below every threshold in the catalogue
    /// and so means not owned.
    /// </summary>
    public static long Value(PlayerProfile player, TitleDefinition title) => title.ConditionType switch
    {
        "PLAYER_LEVEL" => LevelRules.LevelOf(player.TotalExp),
        "MATCH_COUNT" => player.MatchCount,
        "TOTAL_KILLS" => player.TotalKills,
        "UNBOX_COUNT" => player.UnboxCount,
        TitleCatalogue.Manual => player.ManualTitles.Contains(title.Code) ? 1 : 0,
        _ => 0,
    };

    /// <summary>The number of stages reached, 0 when the title is not owned.</summary>
    public static int Level(PlayerProfile player, TitleDefinition title)
    {
        var value = Value(player, title);
        // With 12 matches, the thresholds 1, 10 and 50 give a count of 2, so the current stage is
        // Stages[1] and the next is Stages[2].
        return title.Stages.Count(s => s.Threshold <= value);
    }

    /// <summary>Records the stages reached now: the titles first obtained, and those that reached a higher stage.</summary>
    public static (List<TitleDefinition> Obtained, List<TitleDefinition> Upgraded) Refresh(PlayerProfile player, DateTime now)
    {
        var obtained = new List<TitleDefinition>();
        var upgraded = new List<TitleDefinition>();
        foreach (var title in TitleCatalogue.All)
        {
            var level = Level(player, title);
            var before = player.TitleLevels.GetValueOrDefault(title.Code);
            // The recorded level only rises, so a stage is reported once even if the value drops
            // and climbs back. A jump from 0 to stage 2 is reported once, as obtained and not as
            // upgraded.
            if (level <= before) continue;
            player.TitleLevels[title.Code] = level;
            // Later stages keep the date of the first one.
            if (before == 0) player.TitleAcquired[title.Code] = now;
            (before == 0 ? obtained : upgraded).Add(title);
        }
        return (obtained, upgraded);
    }

    public static string? Equip(PlayerProfile player, string? code)
    {
        // Unknown, null and unearned codes all get the same message; a null result means the title
        // is now worn.
        if (TitleCatalogue.ByCode(code) is not { } title || Level(player, title) == 0) return NotOwned;
        player.EquippedTitle = title.Code;
        return null;
    }

    /// <summary>The title the player wears as the game's EquippedTitleInfo, or null.</summary>
    public static object? Equipped(PlayerProfile player)
    {
        // A stored title that is no longer held shows as null here, while EquippedTitle itself
        // stays unchanged.
        if (TitleCatalogue.ByCode(player.EquippedTitle) is not { } title || Level(player, title) is var level && level == 0) return null;
        var stage = title.Stages[level - 1];
        return new
        {
            definitionId = title.Id,
            code = title.Code,
            definitionName = title.Name,
            name = stage.Name,
            rarity = stage.Rarity,
            rarityName = TitleCatalogue.RarityNames.GetValueOrDefault(stage.Rarity),
            level,
        };
    }

    public static object Info(PlayerProfile player, TitleDefinition title)
    {
        var level = Level(player, title);
        // A title not yet owned previews the name and rarity of its first stage, while
        // currentLevel and currentThreshold are 0.
        var current = level > 0 ? title.Stages[level - 1] : title.Stages[0];
        return new
        {
            definitionId = title.Id,
            code = title.Code,
            definitionName = title.Name,
            description = title.Description,
            type = title.ConditionType == TitleCatalogue.Manual ? "MANUAL" : "ACHIEVEMENT",
            conditionType = title.ConditionType,
            enabled = true,
            owned = level > 0,
            equipped = level > 0 && player.EquippedTitle == title.Code,
            currentLevel = level,
            currentTitleName = current.Name,
            currentRarity = current.Rarity,
            currentRarityName = TitleCatalogue.RarityNames.GetValueOrDefault(current.Rarity),
            maxLevel = title.Stages.Count,
            currentValue = Value(player, title),
            currentThreshold = level > 0 ? current.Threshold : 0,
            nextThreshold = level < title.Stages.Count ? title.Stages[level].Threshold : (long?)null,
            source = title.ConditionType == TitleCatalogue.Manual ? "ADMIN" : "SYSTEM",
            acquiredTime = level > 0 ? EconomyViews.Time(player.TitleAcquired.TryGetValue(title.Code, out var acquired) ? acquired : null) : null,
            stages = title.Stages.Select(s => new
            {
                level = s.Level,
                name = s.Name,
                description = title.Description,
                rarity = s.Rarity,
                rarityName = TitleCatalogue.RarityNames.GetValueOrDefault(s.Rarity),
                threshold = s.Threshold,
                reached = s.Level <= level,
            }),
        };
    }

    /// <summary>
    /// The sequence is lazy and Info reads the profile only during enumeration, so enumerate it
    /// while the store's lock is still held.
    /// </summary>
    public static IEnumerable<object> All(PlayerProfile player) => TitleCatalogue.All.Select(t => Info(player, t));
}
