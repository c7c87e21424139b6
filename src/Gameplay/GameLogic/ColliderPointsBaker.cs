using System.Globalization;
using System.Numerics;
using Code;
using Code.CommonUtil;
using QEX.Engine;

namespace GameLogic;

/// <summary>
/// Bakes, once on the map content, the points the visibility polygon casts rays towards: the corners of the
/// wall colliders on this object and below it, the crossings of different walls' outlines, less the points
/// buried inside solid walls. The running game only reads <see cref="worldPoints"/>.
/// </summary>
public sealed class ColliderPointsBaker : Component
{
    /// <summary>Corners and crossings closer than this to an earlier point merge into it.</summary>
    private const float MergeTolerance = 0.01f;

    /// <summary>Layers whose colliders are baked.</summary>
    public int targetLayers;

    /// <summary>The baked points in world space, stored with the map content.</summary>
    public List<Vector2> worldPoints = new();

    /// <summary>Size of an authoring marker per point.</summary>
    public float pointRadius = 0.1f;

    public Color pointColor = new(0f, 1f, 1f, 1f);

    /// <summary>How near (in the collider's own units) a point must be to a solid outline to count as on it.</summary>
    public float boundaryTolerance = 0.05f;

    /// <summary>One side of a baked collider's closed outline, in world space.</summary>
    public readonly record struct Segment(Vector2 Start, Vector2 End, Collider2D Collider);

    /// <summary>Rebuilds <see cref="worldPoints"/> from the colliders as they stand.</summary>
    public void BakePoints()
    {
        worldPoints.Clear();
        var colliders = new List<Collider2D>();
        foreach (var collider in GetComponentsInChildren<Collider2D>())
            if ((targetLayers & (1 << collider.GameObject.Layer)) != 0 && IsOutlined(collider)) colliders.Add(collider);

        foreach (var collider in colliders) AddColliderPoints(collider);
        FindAllIntersections(ExtractAllSegments(colliders));
        FilterPointsInsideColliders(colliders);
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "Baked {0} points", worldPoints.Count));
    }

    /// <summary>The outline points of a box, polygon or edge collider, each unless it lies on an earlier one.</summary>
    public void AddColliderPoints(Collider2D? collider)
    {
        foreach (var point in Segment2DUtils.GetWorldPoints(collider)) AddUniquePoint(point, MergeTolerance);
    }

    public void AddUniquePoint(Vector2 point, float tolerance) => GeometryUtils.AddUniquePoint(worldPoints, point, tolerance);

    /// <summary>Every collider's outline as closed segments, an edge chain's included (last point back to first).</summary>
    public static List<Segment> ExtractAllSegments(IReadOnlyList<Collider2D> colliders)
    {
        var segments = new List<Segment>();
        foreach (var collider in colliders)
            foreach (var edge in Segment2DUtils.BuildClosedEdges(Segment2DUtils.GetWorldPoints(collider)))
                segments.Add(new Segment(edge.Start, edge.End, collider));
        return segments;
    }

    /// <summary>Adds where segments of different colliders cross, pair by pair in list order.</summary>
    public void FindAllIntersections(IReadOnlyList<Segment> segments)
    {
        for (var i = 0; i < segments.Count; i++)
            for (var j = i + 1; j < segments.Count; j++)
                if (segments[i].Collider != segments[j].Collider && SegmentIntersection(segments[i], segments[j], out var crossing))
                    AddUniquePoint(crossing, MergeTolerance);
    }

    public static bool SegmentIntersection(Segment seg1, Segment seg2, out Vector2 intersection) =>
        GeometryUtils.SegmentIntersection(seg1.Start, seg1.End, seg2.Start, seg2.End, out intersection);

    /// <summary>Removes the points inside a box or polygon collider and off its outline; edge chains remove nothing.</summary>
    public void FilterPointsInsideColliders(IReadOnlyList<Collider2D> colliders)
    {
        var solids = colliders.Where(c => c is BoxCollider2D or PolygonCollider2D).ToList();
        var removed = worldPoints.RemoveAll(p => solids.Any(solid => solid.OverlapPoint(p) && !IsOnBoundary(p, solid)));
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "Removed {0} points inside colliders.", removed));
    }

    public bool IsOnBoundary(Vector2 point, Collider2D collider) => collider switch
    {
        BoxCollider2D box => IsNearBoxBoundary(point, box),
        PolygonCollider2D polygon => IsNearPolygonBoundary(point, polygon),
        _ => false,
    };

    /// <summary>Whether the point lies within the tolerance of one of the box's four side lines, in its own space.</summary>
    public bool IsNearBoxBoundary(Vector2 worldPoint, BoxCollider2D box)
    {
        var local = ToLocal(box.Transform, worldPoint);
        var min = box.Offset - box.Size * 0.5f;
        var max = box.Offset + box.Size * 0.5f;
        return MathF.Abs(local.X - min.X) <= boundaryTolerance || MathF.Abs(local.Y - min.Y) <= boundaryTolerance ||
               MathF.Abs(local.X - max.X) <= boundaryTolerance || MathF.Abs(local.Y - max.Y) <= boundaryTolerance;
    }

    /// <summary>Whether the point lies within the tolerance of the polygon's closed outline, in its own space.</summary>
    public bool IsNearPolygonBoundary(Vector2 worldPoint, PolygonCollider2D poly)
    {
        var local = ToLocal(poly.Transform, worldPoint);
        var points = poly.Points;
        for (var i = 0; i < points.Count; i++)
            if (PointToLineDistance(local, points[i] + poly.Offset, points[(i + 1) % points.Count] + poly.Offset) <= boundaryTolerance) return true;
        return false;
    }

    /// <summary>Distance from a point to the segment a-b (to a itself when the segment is shorter than 0.01).</summary>
    public static float PointToLineDistance(Vector2 point, Vector2 lineStart, Vector2 lineEnd)
    {
        var ab = lineEnd - lineStart;
        var lengthSqr = ab.LengthSquared();
        if (lengthSqr < 0.0001f) return Vector2.Distance(point, lineStart);
        var t = Math.Clamp(Vector2.Dot(point - lineStart, ab) / lengthSqr, 0f, 1f);
        return Vector2.Distance(point, lineStart + ab * t);
    }

    private static bool IsOutlined(Collider2D collider) => collider is BoxCollider2D or PolygonCollider2D or EdgeCollider2D;

    private static Vector2 ToLocal(Transform transform, Vector2 world)
    {
        var local = transform.InverseTransformPoint(new Vector3(world, 0f));
        return new Vector2(local.X, local.Y);
    }
}
