/*
 * Pins down the HUD's rules that work without a panel or a world: number formats, colour choices,
 * chat text handling and the quick chat limit. Inputs go straight into static methods or a fresh
 * QuickChatLimiter, and times are passed in as plain seconds or ticks, so no step has to run. The
 * cases sit on the borders where a changed comparison or rounding would show.
 */
using QEX.Engine;
using QEX.Engine.UI;
using UI;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

public sealed class HudRuleTests
{
    /// <summary>
    /// Text and colour are decided separately. 20.5 rounds to the even 20 but is above 20 and so
    /// not red, while 21.5 rounds to 22. Values that would read as 0 or less are shown as "1".
    /// </summary>
    [Theory]
    [InlineData(0.4f, "1", true)]
    [InlineData(-5f, "1", true)]
    [InlineData(20f, "20", true)]
    [InlineData(20.5f, "20", false)]
    [InlineData(21.5f, "22", false)]
    [InlineData(100f, "100", false)]
    public void Health_reads_at_least_one_rounded_half_to_even_and_red_by_the_unrounded_value(float health, string text, bool red)
    {
        var (shown, color) = HealthText.Format(health);
        Assert.Equal((text, red ? HealthText.LowColor : HealthText.NormalColor), (shown, color));
    }

    [Fact]
    public void Read_out_formats()
    {
        Assert.Equal(("$0", "$800", "7/21"), (GamePlayHudFormat.Money(0), GamePlayHudFormat.Money(800), AmmoText.Format(7, 21)));
        // Armour of 0 or less gives no icon even with a helmet; above that, the helmet flag picks
        // the icon, so a single point is enough.
        Assert.Equal((ArmorIconKind.None, ArmorIconKind.None, ArmorIconKind.Kevlar, ArmorIconKind.Helmet),
            (GamePlayHudFormat.ArmorIcon(0, true), GamePlayHudFormat.ArmorIcon(-3, false), GamePlayHudFormat.ArmorIcon(50, false), GamePlayHudFormat.ArmorIcon(1, true)));
        // A price of 0 or below reads as free, and a count of 0 gives an empty text.
        Assert.Equal(("免费", "免费", "$650"), (WeaponSelectItem.PriceText(0), WeaponSelectItem.PriceText(-10), WeaponSelectItem.PriceText(650)));
        Assert.Equal(("x2", ""), (WeaponSelectItem.CountText(2), WeaponSelectItem.CountText(0)));
    }

    /// <summary>
    /// At 32 ticks per second, 132 - 100 = 32 ticks make 1 second. When now is before start, the
    /// unsigned difference would wrap to a huge number, so the result has to be 0 instead.
    /// </summary>
    [Theory]
    [InlineData(100u, 100u, 0f)]
    [InlineData(132u, 100u, 1f)]
    [InlineData(99u, 100u, 0f)]
    [InlineData(5u, uint.MaxValue, 0f)]
    public void The_plant_bar_counts_ticks_since_the_start_and_never_wraps(uint now, uint start, float seconds) =>
        Assert.Equal(seconds, PlantProgressMath.PlantedSeconds(now, start, 1.0 / 32.0), 4);

    /// <summary>
    /// Accepted values pass through unchanged: a hash with 3, 6 or 8 hex digits, or a colour name.
    /// Anything else becomes white, which also keeps a nickname colour from closing the tag and
    /// adding its own markup.
    /// </summary>
    [Theory]
    [InlineData(null, "#ffffff")]
    [InlineData("", "#ffffff")]
    [InlineData("  ", "#ffffff")]
    [InlineData("#abc", "#abc")]
    [InlineData("#FF0000", "#FF0000")]
    [InlineData("#11223344", "#11223344")]
    [InlineData("red", "red")]
    [InlineData("#12345", "#ffffff")]
    [InlineData("#zzzzzz", "#ffffff")]
    [InlineData("red><size=99>", "#ffffff")]
    public void A_nickname_colour_is_used_only_when_it_is_a_colour(string? given, string used) => Assert.Equal(used, HudTextRules.NicknameColorText(given));

    [Fact]
    public void A_chat_line_parses_only_its_own_colour_tag()
    {
        var line = HudTextRules.ChatLine("<b>Pm</b>", null, "<size=99>big</color>");
        Assert.StartsWith("<color=#ffffff>", line, StringComparison.Ordinal);
        // Parsing the built line again is the real check: tags in the name and the message must
        // come out as text, with neither bold nor size changed.
        var runs = RichTextParser.Parse(line, Color.White, 28f, bold: false);
        Assert.Equal("<b>Pm</b>: <size=99>big</color>", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal((false, 28f), (r.Bold, r.FontSize)));
    }

    [Fact]
    public void A_sent_line_is_trimmed_cut_to_twenty_units_and_keeps_surrogate_pairs_whole()
    {
        Assert.Equal("abcdefghijklmnopqrst", HudTextRules.SentChatLine("  abcdefghijklmnopqrstuvwxy "));
        Assert.Null(HudTextRules.SentChatLine("     "));
        Assert.Null(HudTextRules.SentChatLine(null));
        // Nineteen letters plus an emoji of two UTF-16 units make 21, one over the limit. A cut at
        // 20 would split the pair, so the whole emoji is dropped and 19 units remain.
        var nineteenThenEmoji = new string('a', 19) + "😀b";
        Assert.Equal(new string('a', 19), HudTextRules.SentChatLine(nineteenThenEmoji));
    }

    [Fact]
    public void Quick_chat_lets_three_pass_in_five_seconds_locks_the_fourth_for_twenty_and_then_starts_afresh()
    {
        var limiter = new QuickChatLimiter();
        Assert.All(new[] { 0f, 1f, 2f }, t => Assert.True(limiter.TrySend(t)));
        Assert.False(limiter.TrySend(3f));
        // The lock runs from the refused fourth attempt: 3 + 20 = 23.
        Assert.Equal(23f, limiter.CooldownEndTime);
        Assert.False(limiter.IsFree(22.9f));
        // A try during the lock is refused but doesn't extend it, since 23 is still the moment it
        // becomes free.
        Assert.False(limiter.TrySend(10f));
        Assert.True(limiter.IsFree(23f));
        limiter.EndCooldown();
        // After EndCooldown the earlier sends no longer count, so three quick sends pass again.
        Assert.All(new[] { 23f, 23.1f, 23.2f }, t => Assert.True(limiter.TrySend(t)));

        var spaced = new QuickChatLimiter();
        // Sends 6 seconds apart never share a five second window, so any number of them passes.
        Assert.All(Enumerable.Range(0, 10).Select(i => i * 6f), t => Assert.True(spaced.TrySend(t)));
    }

    /// <summary>
    /// The indices -1 and 5 lie outside the known colours and give red, while 4 is still a valid
    /// index and gives white.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(-1, 1f, 0f, 0f)]
    [InlineData(5, 1f, 0f, 0f)]
    [InlineData(4, 1f, 1f, 1f)]
    public void Crosshair_colours_by_index_and_red_outside_them(int index, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), CrossHair.ColorFor(index));
}
