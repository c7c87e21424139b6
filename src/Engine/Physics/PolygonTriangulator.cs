/*
 * Turns an outline into index triples by ear clipping. Triangulate first puts the indices in
 * positive-area order, then repeatedly cuts off a convex corner that AnyPointInside finds empty,
 * until three indices remain to form the last triangle. Triples are appended, so the caller's
 * existing list entries stay.
 */
using System.Numerics;

namespace QEX.Engine;

/// <summary>Splits a simple polygon (either winding, concave allowed) into triangles by ear clipping.</summary>
internal static class PolygonTriangulator
{
    /// <summary>Appends triangles as index triples into the outline; degenerate outlines give none.</summary>
    public static void Triangulate(IReadOnlyList<Vector2> points, List<int> triangles)
    {
        var n = points.Count;
        if (n < 3) return;
        var indices = new List<int>(n);
        var area = 0f;
        // Sums to twice the signed area; a negative sum reverses the indices below, so a convex
        // corner has a positive turn whichever winding came in.
        for (int i = 0, j = n - 1; i < n; j = i++) area += PhysicsGeometry.Cross(points[j], points[i]);
        for (var i = 0; i < n; i++) indices.Add(area >= 0f ? i : n - 1 - i);

        var guard = 0;
        while (indices.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < indices.Count; i++)
            {
                var prev = indices[(i + indices.Count - 1) % indices.Count];
                var cur = indices[i];
                var next = indices[(i + 1) % indices.Count];
                var turn = PhysicsGeometry.Cross(points[cur] - points[prev], points[next] - points[cur]);
                // A nearly straight or repeated corner encloses no area, so it is dropped without
                // a triangle.
                if (MathF.Abs(turn) < 1e-9f)
                {
                    indices.RemoveAt(i);
                    clipped = true;
                    break;
                }
                if (turn < 0f || AnyPointInside(points, indices, prev, cur, next)) continue;
                triangles.Add(prev);
                triangles.Add(cur);
                triangles.Add(next);
                indices.RemoveAt(i);
                clipped = true;
                break;
            }
            // With no ear left, the triangles already added stay and the remaining outline gets
            // none.
            if (!clipped) break;
        }
        if (indices.Count == 3 &&
            MathF.Abs(PhysicsGeometry.Cross(points[indices[1]] - points[indices[0]], points[indices[2]] - points[indices[0]])) > 1e-9f)
        {
            triangles.Add(indices[0]);
            triangles.Add(indices[1]);
            triangles.Add(indices[2]);
        }
    }

    /// <summary>
    /// Needs a, b, c in positive winding. Points on an edge count as inside, so they block the ear
    /// too.
    /// </summary>
    private static bool AnyPointInside(IReadOnlyList<Vector2> points, List<int> indices, int a, int b, int c)
    {
        foreach (var i in indices)
        {
            if (i == a || i == b || i == c) continue;
            var p = points[i];
            if (PhysicsGeometry.Cross(points[b] - points[a], p - points[a]) >= 0f &&
                PhysicsGeometry.Cross(points[c] - points[b], p - points[b]) >= 0f &&
                PhysicsGeometry.Cross(points[a] - points[c], p - points[c]) >= 0f) return true;
        }
        return false;
    }
}
