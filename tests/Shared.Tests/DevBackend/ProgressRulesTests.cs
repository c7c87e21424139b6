/*
 * Pins the numbers behind levels, match rewards and titles. The first two tests feed fixed rows to
 * stateless calculations, while the title test takes one PlayerProfile through a sequence in which
 * each step relies on the titles gained before it. Results without a typed shape are serialised to
 * a JsonElement and read by property name, so renaming a property breaks these tests.
 */
using System.Text.Json;
using QEX.DevBackend;
using Xunit;

namespace QEX.Shared.Tests.DevBackend;

public sealed class ProgressRulesTests
{
    /// <summary>
    /// Level 1 takes 100 and level 2 takes 150, so level 3 starts at 250, and 249 is still 149 into
    /// level 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 100)]
    [InlineData(99, 1, 99, 100)]
    [InlineData(100, 2, 0, 150)]
    [InlineData(249, 2, 149, 150)]
    [InlineData(250, 3, 0, 200)]
    [InlineData(10_000_000, LevelRules.MaxLevel, -1, 0)]
    public void Levels_follow_growing_thresholds_up_to_the_maximum(long totalExp, int level, long expInLevel, long expToNext)
    {
        var info = JsonSerializer.SerializeToElement(LevelRules.Info(totalExp));
        Assert.Equal((level, expToNext, LevelRules.MaxLevel), (info.GetProperty("level").GetInt32(), info.GetProperty("expToNext").GetInt64(), info.GetProperty("maxLevel").GetInt32()));
        // The row at the maximum level passes -1 to skip this check.
        if (expInLevel >= 0) Assert.Equal(expInLevel, info.GetProperty("expInLevel").GetInt64());
        // The round trip holds at the exact lower edge of a level: 250 is the start of level 3 and
        // must give 3, not 2.
        Assert.Equal(level, LevelRules.LevelOf(LevelRules.ExpForLevel(level)));
    }

    /// <summary>
    /// Experience is a base for the outcome plus 10 a kill and 5 an assist: a loss with 3 kills and
    /// 2 assists gives 40 + 30 + 10 = 80. Negative counts pay as zero, and huge ones stop at 1000
    /// each, giving 10,000 and 5,000. Missing round wins count as a draw.
    /// </summary>
    [Theory]
    [InlineData(13, 5, MatchOutcome.Win, 0, 0, 0, 100, 10)]
    [InlineData(5, 13, MatchOutcome.Loss, 3, 1, 2, 40 + 30 + 10, 20)]
    [InlineData(8, 8, MatchOutcome.Draw, 10, 2, 0, 60 + 100, 20)]
    [InlineData(null, null, MatchOutcome.Draw, 1, 1, 1, 60 + 10 + 5, 10)]
    [InlineData(13, 0, MatchOutcome.Win, -7, -3, -1, 100, 10)]
    [InlineData(13, 0, MatchOutcome.Win, int.MaxValue, 0, int.MaxValue, 100 + 10_000 + 5_000, 40)]
    public void A_match_pays_for_its_result_kills_and_assists_with_bad_counts_held_to_their_bounds(
        int? ownWins, int? otherWins, MatchOutcome outcome, int kills, int deaths, int assists, long experience, int coins)
    {
        Assert.Equal(outcome, MatchRewardRules.Outcome(ownWins, otherWins));
        Assert.Equal(experience, MatchRewardRules.Experience(outcome, kills, assists));
        Assert.Equal(coins, MatchRewardRules.EarnedCoins(outcome, kills, deaths));
    }

    [Fact]
    public void Titles_are_obtained_then_upgraded_once_each_and_only_an_owned_one_is_worn()
    {
        var now = new DateTime(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc);
        var player = new PlayerProfile();
        // Equip returns an error value, or null on success. An unknown code gets the same answer
        // as a title not yet owned.
        Assert.Equal(TitleRules.NotOwned, TitleRules.Equip(player, "KILLS"));
        Assert.Equal(TitleRules.NotOwned, TitleRules.Equip(player, "NOPE"));
        player.TotalKills = 12;
        player.MatchCount = 1;
        var (obtained, upgraded) = TitleRules.Refresh(player, now);
        Assert.Equal(["MATCHES", "KILLS"], obtained.Select(t => t.Code));
        Assert.Empty(upgraded);
        // The first Refresh recorded its titles on the player, so the same totals report nothing
        // new.
        Assert.Empty(TitleRules.Refresh(player, now).Obtained);
        // 150 passes the threshold of 100 but not the next at 1000, so KILLS rises to level 2 and
        // is reported as upgraded, not obtained.
        player.TotalKills = 150;
        Assert.Equal(["KILLS"], TitleRules.Refresh(player, now).Upgraded.Select(t => t.Code));

        Assert.Null(TitleRules.Equip(player, "KILLS"));
        var worn = JsonSerializer.SerializeToElement(TitleRules.Equipped(player));
        Assert.Equal(("死神", "EPIC", 2), (worn.GetProperty("name").GetString(), worn.GetProperty("rarity").GetString(), worn.GetProperty("level").GetInt32()));
        var info = JsonSerializer.SerializeToElement(TitleRules.Info(player, TitleCatalogue.ByCode("KILLS")!));
        Assert.Equal((150L, 100L, 1000L, true), (info.GetProperty("currentValue").GetInt64(), info.GetProperty("currentThreshold").GetInt64(),
            info.GetProperty("nextThreshold").GetInt64(), info.GetProperty("equipped").GetBoolean()));
        var manual = JsonSerializer.SerializeToElement(TitleRules.Info(player, TitleCatalogue.ByCode("DEVELOPER")!));
        Assert.Equal((false, "MANUAL", 0L), (manual.GetProperty("owned").GetBoolean(), manual.GetProperty("conditionType").GetString(), manual.GetProperty("currentThreshold").GetInt64()));
        // No counter leads to a manual title; listing its code here is what lets the next Refresh
        // grant it.
        player.ManualTitles.Add("DEVELOPER");
        Assert.Equal(["DEVELOPER"], TitleRules.Refresh(player, now).Obtained.Select(t => t.Code));
        // TryGetProperty also succeeds on a null value, so false proves that the property is left
        // out entirely.
        Assert.False(JsonSerializer.SerializeToElement(TitleRules.Info(player, TitleCatalogue.ByCode("DEVELOPER")!), BackendWire.Json).TryGetProperty("nextThreshold", out _));
    }
}
