namespace Code;

/// <summary>
/// Process-wide switch for smoke outlines in sight: while off, smoke clouds compute no wall crossings and
/// the visibility polygon takes none as corners. The visibility polygon copies its own setting in when it wakes.
/// </summary>
public static class VisibilityFeatureConfig
{
    public static bool UseSmokeIntersections { get; set; } = true;
}
