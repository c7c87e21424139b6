/*
 * Pins how command line arguments become options: which argument is a value, what happens to
 * letter case, and how repeated options fail. Each test installs its arguments through Use and
 * then reads them with HasArg and GetArg. The parsed options are static state, so the tests share
 * a collection with others that touch the command line.
 */
using Code;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Shared.Tests.CommonUtil;

[Collection(CommandLineCollection.Name)]
public class CommandlineHelperTests
{
    private static void Use(params string[] args) => CommandlineHelper.UseArguments(new[] { "/path/QEX" }.Concat(args).ToArray());

    [Fact]
    public void OptionsTakeTheNextArgumentUnlessItIsAnOption()
    {
        using var log = new LogCapture();
        // "-bPort" is followed by another option and gets no value. "-5" starts with a dash, so it
        // becomes an option of its own and leaves "-url" empty, while "loose" belongs to nothing
        // and is dropped.
        Use("-matchId", "ABC", "-bPort", "-ePort", "6100", "loose", "-url", "-5");

        Assert.Equal("abc", CommandlineHelper.GetArg("matchId"));
        Assert.True(CommandlineHelper.HasArg("BPORT"));
        Assert.Null(CommandlineHelper.GetArg("bport"));
        Assert.Equal("6100", CommandlineHelper.GetArg("ePort"));
        Assert.Null(CommandlineHelper.GetArg("url"));
        Assert.True(CommandlineHelper.HasArg("5"));
        Assert.False(CommandlineHelper.HasArg("loose"));
        // An absent option throws, unlike one given without a value, which reads as null.
        Assert.Throws<KeyNotFoundException>(() => CommandlineHelper.GetArg("missing"));
        Assert.EndsWith("Commandline args:\n-matchid: abc\n-bport: \n-eport: 6100\n-url: \n-5: ", log.Lines.Single().Text);
    }

    [Fact]
    public void UrlAndPathValuesKeepTheirCase()
    {
        using var log = new LogCapture();
        Use("-URL", "https://Backend.Example/API", "-Replay", "/home/Me/Replays/A.qrp", "-dir", "C:\\Games\\QEX", "-matchId", "ABC");

        Assert.Equal("https://Backend.Example/API", CommandlineHelper.GetArg("url"));
        Assert.Equal("/home/Me/Replays/A.qrp", CommandlineHelper.GetArg("replay"));
        Assert.Equal("C:\\Games\\QEX", CommandlineHelper.GetArg("dir"));
        Assert.Equal("abc", CommandlineHelper.GetArg("matchid"));
        // Leaves no options behind for the tests that run next.
        Use();
    }

    [Fact]
    public void RepeatedOptionFailsEveryReadAndLogsOnce()
    {
        using var log = new LogCapture();
        // Names ignore case, so these two collide. Installing them does not throw; each read does,
        // with one error line between them.
        Use("-bPort", "1", "-BPORT", "2");

        var first = Assert.Throws<ArgumentException>(() => CommandlineHelper.HasArg("bport"));
        Assert.Throws<ArgumentException>(() => CommandlineHelper.GetArg("bport"));
        Assert.Contains("'-bport'", first.Message);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("-bport"));
        Use();
    }
}
