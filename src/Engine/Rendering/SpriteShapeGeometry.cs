using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>The outline of a spline as straight pieces and the triangles that fill it.</summary>
public static class SpriteShapeGeometry
{
    /// <summary>
    /// Points along the spline: every control point, plus <paramref name="detail"/> - 1 points inside each
    /// curved span (straight spans need none). A closed spline's last span returns to the first point,
    /// which is not repeated.
    /// </summary>
    public static List<Vector2> Outline(Spline spline, int detail)
    {
        var count = spline.GetPointCount();
        var outline = new List<Vector2>();
        if (count == 0) return outline;
        var spans = spline.IsOpenEnded ? count - 1 : count;
        for (var i = 0; i < count; i++)
        {
            var p0 = spline[i];
            outline.Add(Flat(p0.Position));
            if (i >= spans) break;
            var p1 = spline[(i + 1) % count];
            if (p0.RightTangent == Vector3.Zero && p1.LeftTangent == Vector3.Zero) continue;
            var c0 = p0.Position + p0.RightTangent;
            var c1 = p1.Position + p1.LeftTangent;
            for (var k = 1; k < Math.Max(1, detail); k++)
                outline.Add(Flat(Bezier(p0.Position, c0, c1, p1.Position, (float)k / detail)));
        }
        return outline;
    }

    /// <summary>
    /// Triangles (index triples into the polygon) filling a simple polygon of either winding, by ear
    /// clipping; fewer than three points, or a polygon with no area, give none.
    /// </summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        var triangles = new List<int>();
        if (polygon.Count < 3) return triangles;
        var counterClockwise = SignedArea(polygon) > 0f;
        var remaining = Enumerable.Range(0, polygon.Count).ToList();
        var guard = polygon.Count * polygon.Count;
        while (remaining.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < remaining.Count; i++)
            {
                int a = remaining[(i + remaining.Count - 1) % remaining.Count], b = remaining[i], c = remaining[(i + 1) % remaining.Count];
                if (!IsEar(polygon, remaining, a, b, c, counterClockwise)) continue;
                triangles.AddRange([a, b, c]);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (remaining.Count == 3 && MathF.Abs(Cross(polygon[remaining[0]], polygon[remaining[1]], polygon[remaining[2]])) > 1e-9f)
            triangles.AddRange(remaining);
        return triangles;
    }

    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        var area = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        return area * 0.5f;
    }

    private static bool IsEar(IReadOnlyList<Vector2> polygon, List<int> remaining, int a, int b, int c, bool counterClockwise)
    {
        var turn = Cross(polygon[a], polygon[b], polygon[c]);
        if (counterClockwise ? turn <= 1e-9f : turn >= -1e-9f) return false;
        foreach (var index in remaining)
        {
            if (index == a || index == b || index == c) continue;
            if (InTriangle(polygon[index], polygon[a], polygon[b], polygon[c])) return false;
        }
        return true;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
        var negative = d1 < 0f || d2 < 0f || d3 < 0f;
        var positive = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(negative && positive);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static Vector3 Bezier(Vector3 p0, Vector3 c0, Vector3 c1, Vector3 p1, float t)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * c0 + 3f * u * t * t * c1 + t * t * t * p1;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
