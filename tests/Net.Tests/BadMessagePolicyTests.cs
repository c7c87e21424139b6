/*
 * Checks BadMessagePolicy's two limits, on log lines and on bad messages per connection, by
 * passing the time in, so no test has to wait.
 */
using Xunit;

namespace QEX.Net.Tests;

public class BadMessagePolicyTests
{
    [Fact]
    public void LinesAreLimitedPerWindowAndHeldBackOnesAreCounted()
    {
        var policy = new BadMessagePolicy();
        var written = Enumerable.Range(0, 100).Count(_ => policy.MayLog(1.0));
        Assert.Equal(BadMessagePolicy.LinesPerWindow, written);
        Assert.Equal(100 - written, policy.TakeHeldBack());
        // Taking the held-back count resets it to zero.
        Assert.Equal(0, policy.TakeHeldBack());

        // The window opened at 1.0 and ends exactly WindowSeconds later, with that moment already
        // belonging to the next one.
        Assert.False(policy.MayLog(1.0 + BadMessagePolicy.WindowSeconds - 0.01));
        Assert.True(policy.MayLog(1.0 + BadMessagePolicy.WindowSeconds));
    }

    [Fact]
    public void OnlyMoreThanTheThresholdWithinOneWindowEndsTheConnection()
    {
        var steady = new BadMessagePolicy();
        // Just under the threshold in every window, for a long time: never too many.
        for (var window = 0; window < 50; window++)
            for (var i = 0; i < BadMessagePolicy.Threshold; i++)
                Assert.False(steady.Count(window * BadMessagePolicy.WindowSeconds + i * 0.01));

        var burst = new BadMessagePolicy();
        for (var i = 0; i < BadMessagePolicy.Threshold; i++) Assert.False(burst.Count(5.0));
        // Reaching the threshold is tolerated; one more in the same window is not.
        Assert.True(burst.Count(5.0));
    }
}
