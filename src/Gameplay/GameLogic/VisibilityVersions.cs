using QEX.Engine;

namespace GameLogic;

/// <summary>
/// A world's counters of what the visibility polygons see through: static occluders (walls destroyed or
/// restored) and smoke clouds (created, changed or gone). A view rebuilds its polygon when either moves.
/// </summary>
public sealed class VisibilityVersions
{
    /// <summary>The counters of a world, added to it on first use.</summary>
    public static VisibilityVersions Of(EngineWorld world) => world.GetOrAddService(_ => new VisibilityVersions());

    public int OccluderVersion { get; set; }
    public int SmokeVersion { get; set; }
}
