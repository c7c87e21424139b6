/*
 * Checks the conversions of Color between text, hue-saturation-value, float channels and bytes.
 * Most expectations are written as RRGGBBAA hex, so a parsing or conversion test also relies on
 * ToHtmlRgba.
 */
using System.Globalization;
using Xunit;

namespace QEX.Engine.Tests.Core;

public sealed class ColorTests
{
    /// <summary>
    /// Short forms double each digit, so #F0A becomes FF00AA, and a missing alpha becomes FF. Names
    /// are matched regardless of case.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", "FFFFFFFF")]
    [InlineData("#4a7fb5", "4A7FB5FF")]
    [InlineData("#E8333380", "E8333380")]
    [InlineData("#F0A", "FF00AAFF")]
    [InlineData("#F0A8", "FF00AA88")]
    [InlineData("orange", "FFA500FF")]
    [InlineData("Grey", "808080FF")]
    public void Html_colour_texts_parse(string text, string rgba)
    {
        Assert.True(Color.TryParseHtml(text, out var color));
        Assert.Equal(rgba, color.ToHtmlRgba());
    }

    /// <summary>
    /// Hue is a fraction of a full turn and wraps, so 1.25 acts as 0.25. At value 0.5 this gives
    /// channels 0.25, 0.5 and 0, which round to 64, 128 and 0, or 408000.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, "FF0000FF")]
    [InlineData(240f / 360f, 1f, 1f, "0000FFFF")]
    [InlineData(160f / 360f, 0.45f, 1f, "8CFFD9FF")]
    [InlineData(80f / 360f, 0.45f, 1f, "D9FF8CFF")]
    [InlineData(1.25f, 1f, 0.5f, "408000FF")]
    [InlineData(0.5f, 0f, 0.5f, "808080FF")]
    public void Hue_saturation_and_value_give_the_colour(float hue, float saturation, float value, string rgba) =>
        Assert.Equal(rgba, Color.HSVToRGB(hue, saturation, value).ToHtmlRgba());

    /// <summary>
    /// Rejected are a missing hash, digit counts of 2 or 5, non-hex digits, a trailing space and an
    /// unlisted name. The out value is still set, to white.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("FFFFFF")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#GGHHII")]
    [InlineData("#FFFFFF ")]
    [InlineData("gray")]
    public void Other_texts_fail_and_give_white(string? text)
    {
        Assert.False(Color.TryParseHtml(text, out var color));
        Assert.Equal(Color.White, color);
    }

    [Fact]
    public void Texts_and_channels_do_not_depend_on_the_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so culture-dependent code would show up in the
        // texts below.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var color = new Color(1f, 0.8235294f, 0.3019608f, 0.5f);
            Assert.Equal("RGBA(1.000, 0.824, 0.302, 0.500)", color.ToString());
            Assert.Equal("FFD24D", color.ToHtmlRgb());
            Assert.Equal((255, 210, 77, 128), color.ToBytes());
            Assert.True(Color.TryParseHtml("#FFD24D", out var parsed));
            // Bytes hold 256 steps, yet 210 / 255 returns 0.8235294 within the tolerance.
            Assert.Equal(0.8235294f, parsed.G, 5);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Channels_outside_the_range_clamp_when_written_as_bytes()
    {
        Assert.Equal("FF0000FF", new Color(3f, -1f, 0f, 2f).ToHtmlRgba());
    }
}
