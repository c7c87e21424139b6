/*
 * Tables the mode and map that ModeTestChoice.Resolve picks from two arguments and two stored
 * preferences.
 */
using QEX.App;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.App;

public sealed class ModeTestChoiceTests
{
    /// <summary>
    /// A map left open depends on the mode: partnerbot alone gives Inferno_Partner. Mode and map
    /// are settled separately, so blasting overrides the stored mode while the stored Ascent stays.
    /// Blank strings count as absent, and unknown names pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, "PropPractice", "Inferno")]
    [InlineData("partnerbot", "mirage_partner", null, null, "PartnerBot", "Mirage_Partner")]
    [InlineData("partnerbot", null, null, null, "PartnerBot", "Inferno_Partner")]
    [InlineData(null, null, "BotDeathMatch", "Ascent", "BotDeathMatch", "Ascent")]
    [InlineData("blasting", null, "BotDeathMatch", "ascent", "Blasting", "Ascent")]
    [InlineData("../Maps/Inferno", "nowhere", null, null, "../Maps/Inferno", "nowhere")]
    [InlineData("  ", "", "", "", "PropPractice", "Inferno")]
    public void The_command_line_wins_over_the_stored_choice_and_names_are_matched_to_the_catalogues_ignoring_case(
        string? modeArgument, string? mapArgument, string? storedMode, string? storedMap, string mode, string map)
    {
        var preferences = PreferenceStore.InMemory();
        if (storedMode != null) preferences.SetString(ModeTestChoice.ModePreference, storedMode);
        if (storedMap != null) preferences.SetString(ModeTestChoice.MapPreference, storedMap);
        Assert.Equal((mode, map), ModeTestChoice.Resolve(modeArgument, mapArgument, preferences));
    }
}
