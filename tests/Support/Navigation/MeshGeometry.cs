/*
 * Builds every measure from the sign of a cross product and the distance to a segment. Inside and
 * Crosses read the signs; DistanceToTriangle, DistanceBetween and DistanceToMesh return 0 on
 * contact and otherwise the smallest candidate distance. Nothing is stored between calls.
 * DistanceToMesh needs at least one triangle, because Min throws on an empty sequence.
 */
using System.Numerics;
using QEX.Engine.Navigation;

namespace QEX.TestSupport;

/// <summary>Measures on a baked mesh in world units, in double precision, for checking it against its map.</summary>
public static class MeshGeometry
{
    public static IEnumerable<(PointD A, PointD B, PointD C)> Triangles(NavMeshData mesh)
    {
        for (var t = 0; t < mesh.TriangleCount; t++)
            yield return (Of(mesh.Vertices[mesh.Triangles[3 * t]]), Of(mesh.Vertices[mesh.Triangles[3 * t + 1]]), Of(mesh.Vertices[mesh.Triangles[3 * t + 2]]));
    }

    /// <summary>
    /// Integer vertices hold thousandths of a world unit, so 1500 becomes 1.5.
    /// </summary>
    public static PointD Of(Int2 v) => new(v.X / 1000.0, v.Y / 1000.0);

    public static PointD Of(Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Twice the signed area of abc, positive when c lies left of a to b: (0,0), (1,0), (0,1) gives
    /// 1.
    /// </summary>
    public static double Cross(PointD a, PointD b, PointD c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// Requires counter-clockwise corners; with clockwise ones an interior point gives negative
    /// products and counts as outside. Edges count as inside.
    /// </summary>
    public static bool Inside((PointD A, PointD B, PointD C) t, PointD p) =>
        Cross(t.A, t.B, p) >= 0 && Cross(t.B, t.C, p) >= 0 && Cross(t.C, t.A, p) >= 0;

    public static double DistanceToSegment(PointD p, PointD a, PointD b)
    {
        double abx = b.X - a.X, aby = b.Y - a.Y;
        var length = abx * abx + aby * aby;
        // Clamping keeps the nearest point between the ends; a zero-length segment uses a,
        // avoiding 0/0.
        var t = length <= 0 ? 0 : Math.Clamp(((p.X - a.X) * abx + (p.Y - a.Y) * aby) / length, 0, 1);
        double dx = p.X - (a.X + abx * t), dy = p.Y - (a.Y + aby * t);
        return Math.Sqrt(dx * dx + dy * dy);
    }

    public static double DistanceToTriangle((PointD A, PointD B, PointD C) t, PointD p) =>
        Inside(t, p) ? 0 : Math.Min(DistanceToSegment(p, t.A, t.B), Math.Min(DistanceToSegment(p, t.B, t.C), DistanceToSegment(p, t.C, t.A)));

    /// <summary>How near the segment comes to the triangle; 0 when they meet.</summary>
    public static double DistanceBetween((PointD A, PointD B, PointD C) t, PointD a, PointD b)
    {
        if (Inside(t, a) || Inside(t, b) || Crosses(a, b, t.A, t.B) || Crosses(a, b, t.B, t.C) || Crosses(a, b, t.C, t.A)) return 0;
        // Without contact, the shortest gap always touches a triangle corner or a segment end, so
        // these five distances suffice.
        return new[]
        {
            DistanceToSegment(t.A, a, b), DistanceToSegment(t.B, a, b), DistanceToSegment(t.C, a, b),
            DistanceToTriangle(t, a), DistanceToTriangle(t, b),
        }.Min();
    }

    /// <summary>
    /// Strict: a mere touch or collinear overlap makes a product 0 and returns false;
    /// DistanceBetween still gets 0 from its endpoint distances.
    /// </summary>
    public static bool Crosses(PointD a, PointD b, PointD c, PointD d) =>
        Math.Sign(Cross(a, b, c)) * Math.Sign(Cross(a, b, d)) < 0 && Math.Sign(Cross(c, d, a)) * Math.Sign(Cross(c, d, b)) < 0;

    /// <summary>How far the point lies from the mesh; 0 on it.</summary>
    public static double DistanceToMesh(NavMeshData mesh, PointD p) => Triangles(mesh).Min(t => DistanceToTriangle(t, p));
}
