/*
 * Checks that TakeNames draws distinct bot names from a pool, falls back to numbered names when
 * the pool is empty or used up, and that the shipped pool is large enough for ten bots.
 */
using GameMode.Config;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameMode;

public class BotNamesConfigTests
{
    [Fact]
    public void Names_are_drawn_without_repeats_and_numbered_once_the_pool_runs_out()
    {
        // The blank entry and the repeated one drop out, leaving two usable names. The draw is
        // random, so these are sorted before comparing; bots 3 and 4 are numbered by their place
        // in the list.
        var config = new BotNamesConfig { botNames = ["Ajax", " ", "小白", "Ajax"] };
        var names = config.TakeNames(4, new Random(1));
        Assert.Equal(["Ajax", "小白"], names.Take(2).Order(StringComparer.Ordinal));
        Assert.Equal(["Bot 3", "Bot 4"], names.Skip(2));
        Assert.Equal(["Bot 1", "Bot 2"], new BotNamesConfig { botNames = null! }.TakeNames(2, new Random(1)));
        Assert.Empty(config.TakeNames(-1, new Random(1)));
    }

    [Fact]
    public void The_shipped_pool_names_ten_bots_apart()
    {
        using var _ = new EngineWorld("names").MakeCurrent();
        ShippedContent.InstallInto(EngineWorld.Current);
        var config = BotNamesConfig.LoadFromResources();
        Assert.NotNull(config);
        var names = config.TakeNames(10, new Random(7));
        Assert.Equal(10, names.Distinct().Count());
        // A numbered name would mean the pool had run short.
        Assert.DoesNotContain(names, n => n.StartsWith("Bot ", StringComparison.Ordinal));
        Assert.Contains(config.botNames, n => n.Any(c => c > 0x2E80)); // Chinese names and Latin ones
        Assert.Contains(config.botNames, n => n.All(char.IsAscii));
    }
}
