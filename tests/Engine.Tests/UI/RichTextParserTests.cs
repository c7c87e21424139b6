/*
 * Checks the rich text parser by flattening the runs it returns into one string and comparing that
 * with an expected string. Parse, Plain and the Runs of a Text component go through Describe,
 * which uses Byte for the colour channels, so two colours that round to the same 8-bit values look
 * alike here. The allocation test and the Literal test read the runs directly instead, because
 * they care about run count, joined text and exact style.
 */
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class RichTextParserTests
{
    private static readonly Color Base = new(0.5f, 0.5f, 0.5f);

    /// <summary>Each run written as text|#RRGGBBAA|size|b, line breaks as "/".</summary>
    [Theory]
    [InlineData("plain", "plain|#808080FF|20|")]
    [InlineData("a <color=#FF0000>red</color> b", "a |#808080FF|20|;red|#FF0000FF|20|; b|#808080FF|20|")]
    [InlineData("<color=#00FF0080>half</color>", "half|#00FF0080|20|")]
    [InlineData("<color=yellow>y</color><color=\"blue\">b</color>", "y|#FFFF00FF|20|;b|#0000FFFF|20|")]
    [InlineData("<b>bold</b> <size=32>big</size>", "bold|#808080FF|20|b; |#808080FF|20|;big|#808080FF|32|")]
    [InlineData("<color=red>r<color=#0000FF>b</color>r</color>", "r|#FF0000FF|20|;b|#0000FFFF|20|;r|#FF0000FF|20|")]
    [InlineData("<b><color=red>x</b>y</color>z", "x|#FF0000FF|20|b;y|#FF0000FF|20|;z|#808080FF|20|")]
    [InlineData("<b>never closed", "never closed|#808080FF|20|b")]
    [InlineData("stray</b></color></size> end", "stray end|#808080FF|20|")]
    [InlineData("<i>it</i>", "<i>it</i>|#808080FF|20|")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x|#808080FF|20|")]
    [InlineData("<color=notacolor>x", "<color=notacolor>x|#808080FF|20|")]
    [InlineData("<size=big>x</size>", "<size=big>x|#808080FF|20|")]
    [InlineData("<size=-3>x", "<size=-3>x|#808080FF|20|")]
    [InlineData("1 < 2 <> 3 <b", "1 < 2 <> 3 <b|#808080FF|20|")]
    [InlineData("<<b>x", "<|#808080FF|20|;x|#808080FF|20|b")]
    [InlineData("<B>x</B><COLOR=RED>y", "x|#808080FF|20|b;y|#FF0000FF|20|")]
    [InlineData("<size=12.5>s\n<b>t", "s|#808080FF|12.5|;/;t|#808080FF|12.5|b")]
    [InlineData("<size=100000000000000000000000000000000000000>huge", "huge|#808080FF|200|")]
    [InlineData("<size=0.001>tiny", "tiny|#808080FF|1|")]
    [InlineData("<size=150%>a</size><size=12.5%>b<size=%>c", "a|#808080FF|30|;b<size=%>c|#808080FF|2.5|")]
    [InlineData("<size=50000%>x<size=-10%>y", "x<size=-10%>y|#808080FF|200|")]
    [InlineData("a<b></b>a<size=20></size>a", "aaa|#808080FF|20|")]
    [InlineData("<color=red><noparse><b>x</b>\n</noparse></color>y", "<b>x</b>|#FF0000FF|20|;/;y|#808080FF|20|")]
    [InlineData("<noparse><size=99>never closed", "<size=99>never closed|#808080FF|20|")]
    public void ParsesTagsIntoRuns(string text, string expected)
    {
        // Percent sizes are taken of the 20 passed here: 150% gives 30 and 12.5% gives 2.5.
        // Results are held to 1..200, so 0.001 becomes 1 and 50000% (10000) becomes 200.
        Assert.Equal(expected, Describe(RichTextParser.Parse(text, Base, 20f, bold: false)));
    }

    [Fact]
    public void TagsThatLeaveTheStyleAsItWasCostNoMoreThanTheText()
    {
        // Each 13-character repeat closes a bold that is not open, then opens and closes one
        // around nothing, so both letters of "ab" keep the same style throughout. Copying the text
        // gathered so far at each repeat would cost about 32 MB, far over the limit of 52,000 x 40
        // bytes, roughly 2 MB.
        var text = string.Concat(Enumerable.Repeat("ab</b><b></b>", 4000));
        // The counter covers this thread alone, so tests running in parallel do not disturb it;
        // the input is built before the first reading.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var runs = RichTextParser.Parse(text, Base, 20f, bold: false);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(8000, Assert.Single(runs).Text.Length);
        Assert.True(allocated < text.Length * 40L, $"{allocated} bytes allocated for {text.Length} characters");
    }

    [Theory]
    [InlineData("<size=99>big</size> <color=red>x")]
    [InlineData("a</noparse><b>b</NOPARSE>c</b>")]
    [InlineData("<noparse>")]
    [InlineData("<<noparse>/noparse>")]
    public void ALiteralShowsAnyTextAsWrittenInTheStyleAroundIt(string text)
    {
        // The green tag around the literal shows that the text neither closes nor changes the
        // surrounding style, even when it contains noparse tags itself. In "<<noparse>/noparse>",
        // cutting out the inner tag would leave a closing one.
        var runs = RichTextParser.Parse("<color=#00FF00>" + RichTextParser.Literal(text) + "</color>", Base, 20f, bold: false);

        // Runs are joined first, so the literal may be split into several.
        Assert.Equal(text, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal((new Color(0f, 1f, 0f), 20f, false), (r.Color, r.FontSize, r.Bold)));
    }

    [Fact]
    public void PlainTextKeepsTagsLiterally()
    {
        Assert.Equal("<b>x</b>|#808080FF|20|;/;y|#808080FF|20|", Describe(RichTextParser.Plain("<b>x</b>\ny", Base, 20f, bold: false)));
    }

    [Fact]
    public void ATextGraphicTakesItsColourForUntaggedRuns()
    {
        var ui = new UiFixture();
        var text = ui.Element("Label").GameObject.AddComponent<Text>();
        text.Value = "<color=red>A</color>B";
        text.Color = Color.White;
        Assert.Equal("A|#FF0000FF|14|;B|#FFFFFFFF|14|", Describe(text.Runs));
        // Runs was already read above, so this also shows that changing RichText afterwards yields
        // new runs.
        text.RichText = false;
        Assert.Equal("<color=red>A</color>B|#FFFFFFFF|14|", Describe(text.Runs));
    }

    /// <summary>
    /// The invariant culture keeps 12.5 written with a point on machines that use a decimal comma.
    /// </summary>
    private static string Describe(IEnumerable<TextRun> runs) => string.Join(";", runs.Select(r => r.LineBreak
        ? "/"
        : $"{r.Text}|#{Byte(r.Color.R)}{Byte(r.Color.G)}{Byte(r.Color.B)}{Byte(r.Color.A)}|{r.FontSize.ToString(System.Globalization.CultureInfo.InvariantCulture)}|{(r.Bold ? "b" : "")}"));

    /// <summary>
    /// Base's 0.5 gives 127.5, which rounds to the even 128 and prints as 80.
    /// </summary>
    private static string Byte(float channel) => ((int)MathF.Round(channel * 255f)).ToString("X2");
}
