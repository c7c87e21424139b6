using System.Numerics;

namespace Code;

/// <summary>Segment intersection and point de-duplication shared by sight, smoke and corner baking.</summary>
public static class GeometryUtils
{
    /// <summary>
    /// Whether segment a1-a2 meets segment b1-b2, touching end points included; parallel and collinear
    /// segments never meet. <paramref name="intersection"/> is the meeting point, or zero.
    /// </summary>
    public static bool SegmentIntersection(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2, out Vector2 intersection)
    {
        intersection = Vector2.Zero;
        var r = a2 - a1;
        var s = b2 - b1;
        var den = r.X * s.Y - r.Y * s.X;
        var absDen = MathF.Abs(den);
        if (absDen < MathF.Max(absDen * 0.000001f, 8f * float.Epsilon)) return false;
        var dx = b1.X - a1.X;
        var dy = b1.Y - a1.Y;
        var u = (r.Y * dx - r.X * dy) / den;
        if (u > 1f || u < 0f) return false;
        var t = (dx * s.Y - dy * s.X) / den;
        if (t < 0f || t > 1f) return false;
        intersection = a1 + r * t;
        return true;
    }

    /// <summary>Appends the point unless one already in the list lies strictly closer than the tolerance.</summary>
    public static void AddUniquePoint(List<Vector2> points, Vector2 point, float tolerance)
    {
        ArgumentNullException.ThrowIfNull(points);
        foreach (var existing in points)
            if (Vector2.Distance(existing, point) < tolerance) return;
        points.Add(point);
    }
}
