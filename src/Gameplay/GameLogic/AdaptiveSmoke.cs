using System.Numerics;
using Code;
using QEX.Engine;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// The smoke cloud as the visibility polygon sees it: a polygon collider on the smoke layer whose outline
/// blocks sight, and the points where that outline crosses walls, which the view takes as corners.
/// </summary>
public sealed partial class AdaptiveSmoke : NetworkBehaviour
{
    /// <summary>Intersection points closer than this to one already found are the same point.</summary>
    private const float IntersectionTolerance = 0.01f;

    private const int OverlapSlots = 64;

    /// <summary>What stops the cloud: the walls its outline is crossed with.</summary>
    public int expansionLayerMask;

    private readonly List<Vector2> _visibilityIntersectionPoints = new();
    private bool _didComputeVisibilityIntersections;

    /// <summary>Changes whenever a cloud of the current world starts, changes its outline or goes.</summary>
    public static int InstanceVersion
    {
        get => VisibilityVersions.Of(EngineWorld.Current).SmokeVersion;
        set => VisibilityVersions.Of(EngineWorld.Current).SmokeVersion = value;
    }

    /// <summary>World points where the cloud's outline crosses walls; empty while smoke intersections are off.</summary>
    public IReadOnlyList<Vector2> VisibilityIntersectionPoints => _visibilityIntersectionPoints;

    protected override void OnStartNetwork() => VisibilityVersions.Of(World).SmokeVersion++;

    protected override void OnStopNetwork() => VisibilityVersions.Of(World).SmokeVersion++;

    /// <summary>
    /// Once the outline stands: every crossing of a cloud edge with an edge of a wall it overlaps, each
    /// point once. Only with smoke intersections on and a polygon outline of at least three points.
    /// </summary>
    internal void ComputeVisibilityIntersections()
    {
        if (_didComputeVisibilityIntersections) return;
        _didComputeVisibilityIntersections = true;
        if (!VisibilityFeatureConfig.UseSmokeIntersections) return;
        if (GetComponent<PolygonCollider2D>() is not { PointCount: >= 3 } outline) return;

        var cloudEdges = Segment2DUtils.GetEdges(outline);
        var overlapping = new Collider2D[OverlapSlots];
        var filter = ContactFilter2D.FromLayerMask(expansionLayerMask, useTriggers: true);
        var count = outline.Overlap(filter, overlapping);
        for (var i = 0; i < count; i++)
        {
            foreach (var wallEdge in Segment2DUtils.GetEdges(overlapping[i]))
                foreach (var cloudEdge in cloudEdges)
                    if (GeometryUtils.SegmentIntersection(cloudEdge.Start, cloudEdge.End, wallEdge.Start, wallEdge.End, out var point))
                        GeometryUtils.AddUniquePoint(_visibilityIntersectionPoints, point, IntersectionTolerance);
        }
        VisibilityVersions.Of(World).SmokeVersion++;
    }
}
