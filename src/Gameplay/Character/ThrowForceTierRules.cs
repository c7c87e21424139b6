namespace Character;

/// <summary>The drag that picks a throw's force tier, and how far it has to go.</summary>
public static class ThrowForceTierRules
{
    public const float DefaultSwipeThresholdRatio = 0.12f;
    public const float FallbackSwipeThresholdPixels = 120f;

    /// <summary>
    /// A drag of at least the threshold up is <see cref="ThrowForceTier.High"/>, as far down
    /// <see cref="ThrowForceTier.Low"/>, anything between <see cref="ThrowForceTier.Medium"/>; an unusable
    /// threshold counts as one pixel and an unreadable drag as none.
    /// </summary>
    public static ThrowForceTier Classify(float swipeOffsetPixels, float thresholdPixels)
    {
        if (float.IsNaN(swipeOffsetPixels)) return ThrowForceTier.Medium;
        if (!float.IsFinite(thresholdPixels) || thresholdPixels <= 0f) thresholdPixels = 1f;
        if (swipeOffsetPixels >= thresholdPixels) return ThrowForceTier.High;
        if (swipeOffsetPixels <= -thresholdPixels) return ThrowForceTier.Low;
        return ThrowForceTier.Medium;
    }

    /// <summary>The tier as the HUD shows it, 1 to 3.</summary>
    public static int ToDisplayLevel(ThrowForceTier tier) => (int)tier + 1;

    /// <summary>The share of the screen's height a drag needs, from the stored setting in percent (0 or less: the default).</summary>
    public static float SwipeThresholdRatio(float storedPercent) => storedPercent > 0f ? storedPercent / 100f : DefaultSwipeThresholdRatio;

    /// <summary>The threshold in pixels on a screen of that height; a screen too small for half a pixel uses a fixed one.</summary>
    public static float SwipeThresholdPixels(float ratio, float screenHeightPixels)
    {
        var pixels = ratio * screenHeightPixels;
        return pixels > 0.5f ? pixels : FallbackSwipeThresholdPixels;
    }
}
