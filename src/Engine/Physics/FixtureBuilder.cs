/*
 * Rebuilds a collider's world-space outline as fixtures in the local space of its host body. Build
 * handles circles first, then cleans the point list and chooses between a sensor box, single
 * edges, one convex polygon or triangles. AddSolid and AddSensorBox create the fixtures, tag them
 * with the collider and append them to its Fixtures list. Nothing here empties that list, so
 * fixtures of an earlier build must be removed before Build is called again.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using NVector2 = System.Numerics.Vector2;

namespace QEX.Engine;

/// <summary>
/// Turns a collider's world shape into physics-library fixtures on its host body. Solid polygons that are
/// concave or have many corners become triangles; triggers get one box of their extent, since the library
/// only culls them (overlaps are tested exactly on the world shape).
/// </summary>
internal static class FixtureBuilder
{
    private const float Friction = 0.4f;
    private const float MinArea = 1e-6f;
    private const float MinRadius = 1e-4f;

    /// <summary>
    /// The caller lends both lists as scratch space; their earlier contents are discarded where
    /// they are used.
    /// </summary>
    public static void Build(Collider2D collider, Body host, List<NVector2> local, List<int> triangles)
    {
        var shape = collider.WorldShape;
        var origin = AetherConvert.ToNumerics(host.Position);
        var cos = MathF.Cos(-host.Rotation);
        var sin = MathF.Sin(-host.Rotation);
        // Undoes the body's position, then its rotation. For a body at (1, 0) turned by 90
        // degrees, world point (1, 2) becomes (0, 2) and then (2, 0).
        NVector2 ToLocal(NVector2 p)
        {
            var d = p - origin;
            return new NVector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }

        if (shape.IsCircle)
        {
            var center = ToLocal(shape.Center);
            if (collider.IsTrigger)
            {
                AddSensorBox(collider, host, center - new NVector2(shape.Radius), center + new NVector2(shape.Radius));
                return;
            }
            // The minimum keeps a circle of radius zero from becoming a degenerate shape.
            var circle = new CircleShape(MathF.Max(shape.Radius, MinRadius), 1f) { Position = AetherConvert.ToAether(center) };
            AddSolid(collider, host, circle);
            return;
        }

        local.Clear();
        foreach (var p in shape.Points)
        {
            var q = ToLocal(p);
            // Drops a point within 1e-5 of the last one kept (the limit is squared), as such short
            // edges are useless to the library.
            if (local.Count == 0 || NVector2.DistanceSquared(local[^1], q) > 1e-10f) local.Add(q);
        }
        // In a closed outline the last point also meets the first, so that pair is checked too.
        if (shape.Closed && local.Count > 1 && NVector2.DistanceSquared(local[0], local[^1]) <= 1e-10f) local.RemoveAt(local.Count - 1);
        if (local.Count == 0) return;

        if (collider.IsTrigger)
        {
            var min = local[0];
            var max = local[0];
            foreach (var p in local)
            {
                min = NVector2.Min(min, p);
                max = NVector2.Max(max, p);
            }
            AddSensorBox(collider, host, min, max);
            return;
        }

        if (!shape.Closed)
        {
            // One edge per segment rather than a chain shape: the library's chain contacts share a static
            // scratch edge, which worlds stepped on different threads would corrupt. The neighbouring
            // points keep bodies sliding smoothly over the joints.
            for (var i = 0; i + 1 < local.Count; i++)
            {
                var edge = new EdgeShape(AetherConvert.ToAether(local[i]), AetherConvert.ToAether(local[i + 1]));
                // Inner joints get their neighbours; the first edge has no point before it and the
                // last none after it.
                if (i > 0)
                {
                    edge.Vertex0 = AetherConvert.ToAether(local[i - 1]);
                    edge.HasVertex0 = true;
                }
                if (i + 2 < local.Count)
                {
                    edge.Vertex3 = AetherConvert.ToAether(local[i + 2]);
                    edge.HasVertex3 = true;
                }
                AddSolid(collider, host, edge);
            }
            return;
        }

        // A box of size (2, 0) shrinks to two points above and so gets no fixture.
        if (local.Count < 3) return;
        // An outline with a corner on a straight line fails IsConvex and is split into triangles,
        // even if it looks convex.
        if (local.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && IsConvex(local))
        {
            AddPolygon(collider, host, local, 0, 1, 2, whole: true);
            return;
        }
        triangles.Clear();
        PolygonTriangulator.Triangulate(local, triangles);
        // Each three entries are indices into the cleaned point list and form one triangle.
        for (var i = 0; i + 2 < triangles.Count; i += 3)
            AddPolygon(collider, host, local, triangles[i], triangles[i + 1], triangles[i + 2], whole: false);
    }

    /// <summary>
    /// With whole set, the entire list is used and the three indices are ignored.
    /// </summary>
    private static void AddPolygon(Collider2D collider, Body host, List<NVector2> local, int a, int b, int c, bool whole)
    {
        var vertices = new Vertices(whole ? local.Count : 3);
        if (whole) foreach (var p in local) vertices.Add(AetherConvert.ToAether(p));
        else
        {
            vertices.Add(AetherConvert.ToAether(local[a]));
            vertices.Add(AetherConvert.ToAether(local[b]));
            vertices.Add(AetherConvert.ToAether(local[c]));
        }
        if (MathF.Abs(vertices.GetSignedArea()) < MinArea) return;
        // The library's polygons run counter-clockwise, while the outline may come in either
        // direction.
        if (!vertices.IsCounterClockWise()) vertices.Reverse();
        var polygon = new PolygonShape(vertices, 1f);
        // Slivers the library's hull step collapses would give the body a broken mass; such pieces are dropped.
        if (polygon.Vertices.Count < 3 || !float.IsFinite(polygon.MassData.Centroid.X) || !float.IsFinite(polygon.MassData.Area)) return;
        AddSolid(collider, host, polygon);
    }

    private static void AddSensorBox(Collider2D collider, Body host, NVector2 min, NVector2 max)
    {
        // Padding gives even a single point a box with area, 0.002 on each side.
        const float pad = 1e-3f;
        var vertices = new Vertices(4)
        {
            new(min.X - pad, min.Y - pad), new(max.X + pad, min.Y - pad),
            new(max.X + pad, max.Y + pad), new(min.X - pad, max.Y + pad),
        };
        // Density zero, so a trigger adds no mass to its body.
        var fixture = host.CreateFixture(new PolygonShape(vertices, 0f));
        fixture.IsSensor = true;
        // Without categories the library pairs this fixture with nothing.
        fixture.CollisionCategories = Category.None;
        fixture.CollidesWith = Category.None;
        fixture.Tag = collider;
        collider.Fixtures.Add(fixture);
    }

    private static void AddSolid(Collider2D collider, Body host, Shape shape)
    {
        var fixture = host.CreateFixture(shape);
        fixture.Friction = Friction;
        fixture.Restitution = 0f;
        fixture.Tag = collider;
        collider.Fixtures.Add(fixture);
    }

    /// <summary>
    /// True when all corners turn the same way, whichever way that is.
    /// </summary>
    private static bool IsConvex(List<NVector2> points)
    {
        var sign = 0;
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            var c = points[(i + 2) % points.Count];
            var cross = PhysicsGeometry.Cross(b - a, c - b);
            // A nearly straight corner has no reliable turning direction, so the outline is
            // refused.
            if (MathF.Abs(cross) < 1e-9f) return false;
            var s = cross > 0f ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
