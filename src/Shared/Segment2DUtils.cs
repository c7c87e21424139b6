using System.Numerics;
using QEX.Engine;

namespace Code;

/// <summary>World-space outlines of box, polygon and edge colliders, as points and as segments.</summary>
public static class Segment2DUtils
{
    /// <summary>Segments no longer than this are left out of every outline.</summary>
    public const float MinSegmentLength = 0.001f;

    /// <summary>
    /// A new list of the collider's outline points in world space: a box's four corners from (minX, minY)
    /// counter-clockwise, a polygon's or an edge chain's points; offsets applied. Other kinds give none.
    /// </summary>
    public static List<Vector2> GetWorldPoints(Collider2D? collider)
    {
        var points = new List<Vector2>();
        AddWorldPoints(collider, points);
        return points;
    }

    /// <summary>Appends the collider's outline points in world space, as <see cref="GetWorldPoints"/> lists them.</summary>
    public static void AddWorldPoints(Collider2D? collider, List<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        switch (collider)
        {
            case BoxCollider2D box:
                var min = box.Offset - box.Size * 0.5f;
                var max = box.Offset + box.Size * 0.5f;
                points.Add(ToWorld(box.Transform, min));
                points.Add(ToWorld(box.Transform, new Vector2(max.X, min.Y)));
                points.Add(ToWorld(box.Transform, max));
                points.Add(ToWorld(box.Transform, new Vector2(min.X, max.Y)));
                break;
            case OutlineCollider2D outline:
                var outlinePoints = outline.Points;
                for (var i = 0; i < outlinePoints.Count; i++) points.Add(ToWorld(outline.Transform, outlinePoints[i] + outline.Offset));
                break;
        }
    }

    /// <summary>The collider's outline as segments: closed for every kind but an edge chain.</summary>
    public static List<Segment2D> GetEdges(Collider2D? collider) =>
        BuildEdges(GetWorldPoints(collider), closed: collider is not EdgeCollider2D);

    /// <summary>
    /// Appends the collider's outline segments, as <see cref="GetEdges"/> makes them, through a scratch list
    /// of points: nothing is allocated once both lists are large enough.
    /// </summary>
    public static void AddEdges(Collider2D? collider, List<Segment2D> edges, List<Vector2> scratch)
    {
        ArgumentNullException.ThrowIfNull(edges);
        ArgumentNullException.ThrowIfNull(scratch);
        scratch.Clear();
        AddWorldPoints(collider, scratch);
        AddEdges(scratch, collider is not EdgeCollider2D, edges);
    }

    /// <summary>Segments from each point to the next, and from the last back to the first when closed.</summary>
    public static List<Segment2D> BuildEdges(IReadOnlyList<Vector2> points, bool closed)
    {
        ArgumentNullException.ThrowIfNull(points);
        var edges = new List<Segment2D>(points.Count);
        AddEdges(points, closed, edges);
        return edges;
    }

    private static void AddEdges(IReadOnlyList<Vector2> points, bool closed, List<Segment2D> edges)
    {
        for (var i = 0; i + 1 < points.Count; i++) AddEdge(edges, points[i], points[i + 1]);
        if (closed && points.Count > 0) AddEdge(edges, points[^1], points[0]);
    }

    public static List<Segment2D> BuildClosedEdges(IReadOnlyList<Vector2> points) => BuildEdges(points, closed: true);

    public static List<Segment2D> BuildOpenEdges(IReadOnlyList<Vector2> points) => BuildEdges(points, closed: false);

    private static void AddEdge(List<Segment2D> edges, Vector2 start, Vector2 end)
    {
        if (Vector2.Distance(start, end) > MinSegmentLength) edges.Add(new Segment2D(start, end));
    }

    private static Vector2 ToWorld(Transform transform, Vector2 local)
    {
        var p = transform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(p.X, p.Y);
    }
}
