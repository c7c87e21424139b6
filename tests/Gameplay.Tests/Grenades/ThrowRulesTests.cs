/*
 * Pins down the arithmetic behind a throw without running a match: how a drag becomes a force
 * tier, how the drag threshold follows from the screen's height, and which speeds and heights a
 * throw method ends up with. The tests call ThrowForceTierRules and NadeThrow.ThrowMethod
 * directly, mostly with values at or beyond a limit, where a fallback takes over.
 */
using Character;
using Xunit;

namespace QEX.Gameplay.Tests.Grenades;

public class ThrowRulesTests
{
    /// <summary>
    /// The threshold itself belongs to High or Low: 129.6 against 129.6 is High, 129.5 is still
    /// Medium. A NaN offset reaches neither side and stays Medium.
    /// </summary>
    [Theory]
    [InlineData(129.6f, 129.6f, ThrowForceTier.High)]
    [InlineData(-129.6f, 129.6f, ThrowForceTier.Low)]
    [InlineData(129.5f, 129.6f, ThrowForceTier.Medium)]
    [InlineData(-129.5f, 129.6f, ThrowForceTier.Medium)]
    [InlineData(float.NaN, 129.6f, ThrowForceTier.Medium)]
    [InlineData(float.PositiveInfinity, 129.6f, ThrowForceTier.High)]
    // A threshold that cannot be used counts as one pixel.
    [InlineData(1f, 0f, ThrowForceTier.High)]
    [InlineData(-1f, -5f, ThrowForceTier.Low)]
    [InlineData(0.5f, float.NaN, ThrowForceTier.Medium)]
    [InlineData(1f, float.PositiveInfinity, ThrowForceTier.High)]
    public void ADragOfAtLeastTheThresholdPicksHighOrLow(float offset, float threshold, ThrowForceTier tier) =>
        Assert.Equal(tier, ThrowForceTierRules.Classify(offset, threshold));

    /// <summary>
    /// 12 % of 1080 is 129.6 and 20 % is 216. Of 4 pixels it is 0.48, too small, so 120 is used; of
    /// 5 pixels it is 0.6, which is kept.
    /// </summary>
    [Theory]
    // The default 12 % of a 1080-pixel screen; a stored percentage replaces it, nothing positive does not.
    [InlineData(0f, 1080f, 129.6f)]
    [InlineData(-3f, 1080f, 129.6f)]
    [InlineData(float.NaN, 1080f, 129.6f)]
    [InlineData(20f, 1080f, 216f)]
    // A screen on which the threshold would be half a pixel or less uses 120 pixels.
    [InlineData(0f, 4f, 120f)]
    [InlineData(0f, 5f, 0.6f)]
    [InlineData(0f, 0f, 120f)]
    public void TheThresholdIsAShareOfTheScreensHeight(float storedPercent, float screenHeight, float pixels) =>
        Assert.Equal(pixels, ThrowForceTierRules.SwipeThresholdPixels(ThrowForceTierRules.SwipeThresholdRatio(storedPercent), screenHeight), 3);

    [Fact]
    public void TiersShowAsOneToThree() =>
        Assert.Equal([1, 2, 3], Enum.GetValues<ThrowForceTier>().Select(ThrowForceTierRules.ToDisplayLevel));

    /// <summary>
    /// A tier number outside the range goes to the nearest end: 9 acts as High and -2 as Low.
    /// Without the custom flag, the method's own entries are ignored, so tier 1 gives 1.05 and not
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1.05f, 2.2f)]
    [InlineData(true, 0, 0.85f, 1f)]
    [InlineData(true, 1, 2f, 5f)]
    [InlineData(true, 2, 1.3f, 2.7f)]
    [InlineData(true, 9, 1.3f, 2.7f)]
    [InlineData(true, -2, 0.85f, 1f)]
    public void AMethodsOwnTierIsUsedOnlyWhenItHasASpeed(bool custom, int tier, float speedScale, float verticalSpeed)
    {
        // Its Low entry has no speed and it has no High entry: both fall back to the defaults.
        var method = new NadeThrow.ThrowMethod
        {
            useCustomForceTiers = custom,
            forceTiers = [new() { speedScale = 0f, initialVerticalSpeed = 9f }, new() { speedScale = 2f, initialVerticalSpeed = 5f }],
        };
        // An entry falls back as a whole: the Low entry's vertical speed of 9 is dropped along
        // with its zero speed scale, giving 0.85 and 1.
        var settings = method.GetTier((ThrowForceTier)tier);
        Assert.Equal((speedScale, verticalSpeed), (settings.speedScale, settings.initialVerticalSpeed));
    }

    [Fact]
    public void HeightsThatAreNotPositiveUseTheDefaultsAndMethodsAreFoundClamped()
    {
        // Zero, a negative number and NaN each stand for a height value that must be replaced; the
        // positive values below must come through unchanged.
        var method = new NadeThrow.ThrowMethod { heightStart = 0f, heightGravity = -1f, heightScaleMultiplier = float.NaN };
        Assert.Equal((1f, 1.5f, 1f), (method.ResolvedHeightStart, method.ResolvedHeightGravity, method.ResolvedHeightScaleMultiplier));
        var tuned = new NadeThrow.ThrowMethod { heightStart = 0.8f, heightGravity = 3f, heightScaleMultiplier = 0.5f };
        Assert.Equal((0.8f, 3f, 0.5f), (tuned.ResolvedHeightStart, tuned.ResolvedHeightGravity, tuned.ResolvedHeightScaleMultiplier));
        Assert.Equal((1.05f, 2.2f), (new NadeThrow.ThrowMethod().forceTiers[1].speedScale, new NadeThrow.ThrowMethod().forceTiers[1].initialVerticalSpeed));
    }
}
