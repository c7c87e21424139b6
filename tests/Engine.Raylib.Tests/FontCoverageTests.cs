/*
 * Checks the character maps that TrueTypeCmap reads from two shipped fonts. Between them they must
 * cover the boot text, with Latin in one and Chinese in the other, and input that is no font must
 * yield null.
 */
using Xunit;

namespace QEX.Engine.Raylib.Tests;

public sealed class FontCoverageTests
{
    private static readonly string FontFolder = Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    [Fact]
    public void Shipped_fonts_cover_the_boot_text_between_them()
    {
        var latin = Cmap("DejaVuSans.ttf");
        var chinese = Cmap("DroidSansFallbackFull.ttf");

        foreach (var c in "游戏正在初始化") Assert.True(chinese.Contains(c), $"no glyph for {c}");
        foreach (var c in "Loading..?AZaz09") Assert.True(latin.Contains(c), $"no glyph for {c}");
        Assert.False(chinese.Contains('A'));
        Assert.False(latin.Contains('游'));
        // U+0378 is an unassigned code point and U+1F600 lies beyond 16 bits, so both must come
        // back as absent.
        Assert.False(latin.Contains(0x0378));
        Assert.False(chinese.Contains(0x1F600));
    }

    [Fact]
    public void A_file_that_is_not_a_font_has_no_character_map()
    {
        Assert.Null(TrueTypeCmap.Read([1, 2, 3]));
        Assert.Null(TrueTypeCmap.Read(File.ReadAllBytes(Path.Combine(FontFolder, "README.md"))));
    }

    /// <summary>
    /// Turns a null map into an exception naming the file, so a broken font fails here.
    /// </summary>
    private static TrueTypeCmap Cmap(string file) =>
        TrueTypeCmap.Read(File.ReadAllBytes(Path.Combine(FontFolder, file))) ?? throw new InvalidDataException(file);
}
