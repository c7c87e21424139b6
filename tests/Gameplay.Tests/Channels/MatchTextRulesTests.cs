/*
 * Checks the text rules that chat lines and nickname colours go through before a HUD shows them.
 * They are static functions, so each theory row calls them directly, without world or rig.
 */
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Gameplay.Tests.Channels;

public sealed class MatchTextRulesTests
{
    /// <summary>
    /// Just the "&lt;" that opens a tag becomes full-width. In "a&lt;&lt;b&gt;" the first one opens
    /// nothing and stays.
    /// </summary>
    [Theory]
    [InlineData("<color=red>boss</color>", "＜color=red>boss＜/color>")]
    [InlineData("<b>x</b> <size=200>big", "＜b>x＜/b> ＜size=200>big")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("<notatag> <color=nope>", "<notatag> <color=nope>")]
    [InlineData("a<<b>", "a<＜b>")]
    public void Markup_the_hud_would_read_is_made_plain_and_anything_else_stays(string text, string shown)
    {
        Assert.Equal(shown, MatchTextRules.Neutralize(text));
        // Parsing the result with the HUD's parser proves that no colour, size or weight still
        // applies.
        var runs = RichTextParser.Parse(MatchTextRules.Neutralize(text)!, Color.White, 10f, false);
        Assert.All(runs, r => Assert.Equal((Color.White, 10f, false), (r.Color, r.FontSize, r.Bold)));
    }

    /// <summary>
    /// An emoji takes two UTF-16 units but counts as one character.
    /// </summary>
    [Theory]
    [InlineData("   ", null)]
    [InlineData(" hi ", "hi")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十多出来", "一二三四五六七八九十一二三四五六七八九十")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    public void Chat_lines_are_trimmed_and_cut_to_twenty_characters(string message, string? line) => Assert.Equal(line, MatchTextRules.ChatLine(message));

    [Theory]
    [InlineData("#FF8800", "#FF8800")]
    [InlineData(" #ff8800 ", "#ff8800")]
    [InlineData("#FF0000><b", "#FFFFFF")]
    [InlineData("", "#FFFFFF")]
    [InlineData(null, "#FFFFFF")]
    public void A_nickname_colour_is_passed_on_only_when_it_is_a_colour(string? given, string passed)
    {
        Assert.Equal(passed, MatchTextRules.NicknameColorText(given));
        // Both accepted rows name the colour 255, 136, 0.
        Assert.Equal(passed == "#FFFFFF" ? Color.White : Color.FromBytes(255, 136, 0), MatchTextRules.NicknameColor(given));
    }
}
