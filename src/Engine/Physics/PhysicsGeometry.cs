/*
 * Holds the exact tests that follow the broad phase: the scene gathers candidate colliders by
 * bounding box and passes their world shapes here. A shape is either a circle or a list of points
 * joined by segments, and only a closed outline has an interior. Outline tests loop over the
 * segments and reduce to the ray, closest-point and intersection helpers. Cast directions must
 * have unit length, because the returned distances are multiples of them. No state is kept between
 * calls.
 */
using System.Numerics;

namespace QEX.Engine;

/// <summary>Exact world-space tests of rays, swept circles, points and outlines against collider shapes.</summary>
internal static class PhysicsGeometry
{
    private const float Epsilon = 1e-7f;

    /// <summary>
    /// Z part of the 3D cross product: zero for parallel vectors, positive when b lies
    /// counter-clockwise of a, as in Cross((1,0), (0,1)) = 1.
    /// </summary>
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Nearest entry of a ray (unit direction) into the shape within maxDistance; start-inside is the caller's test.</summary>
    public static bool RayCast(ColliderShape shape, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        if (shape.IsCircle)
        {
            if (!RayCircle(origin, direction, shape.Center, shape.Radius, maxDistance, out distance)) return false;
            normal = SafeNormalize(origin + direction * distance - shape.Center, -direction);
            return true;
        }
        var found = false;
        for (var i = 0; i < shape.SegmentCount; i++)
        {
            shape.Segment(i, out var a, out var b);
            // On a tie, such as a ray through a shared corner, the earlier segment keeps the hit
            // and supplies the normal.
            if (!RaySegment(origin, direction, a, b, maxDistance, out var t) || t >= distance) continue;
            distance = t;
            normal = FacingNormal(a, b, direction);
            found = true;
        }
        return found;
    }

    /// <summary>Entry of a ray into a circle; a ray starting inside does not enter it.</summary>
    public static bool RayCircle(Vector2 origin, Vector2 direction, Vector2 center, float radius, float maxDistance, out float distance)
    {
        distance = 0f;
        var m = origin - center;
        // Solves t² + 2bt + c = 0, which holds only for a unit direction. From (-5,0) along (1,0)
        // to a circle of radius 2 at the origin: b = -5, c = 21, disc = 4, so t = 5 - 2 = 3.
        var b = Vector2.Dot(m, direction);
        var c = m.LengthSquared() - radius * radius;
        // Rejects a start strictly inside, and a start outside that heads away. A start exactly on
        // the circle passes and gives distance 0.
        if (c < 0f || (c > 0f && b > 0f)) return false;
        var disc = b * b - c;
        if (disc < 0f) return false;
        var t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxDistance) return false;
        distance = t;
        return true;
    }

    public static bool RaySegment(Vector2 origin, Vector2 direction, Vector2 a, Vector2 b, float maxDistance, out float distance)
    {
        distance = 0f;
        var e = b - a;
        var denom = Cross(direction, e);
        // Parallel lines count as a miss, even when the ray runs along the segment; this also
        // keeps the divisions below away from zero.
        if (MathF.Abs(denom) < Epsilon) return false;
        var ao = a - origin;
        // Solves origin + direction * t = a + e * s. From (0,0) along (1,0) to the segment
        // (2,-1)-(2,1): denom = 2, t = 4 / 2 = 2, s = 1 / 2.
        var t = Cross(ao, e) / denom;
        var s = Cross(ao, direction) / denom;
        // The slack on s keeps a ray from slipping between two segments that share a corner.
        if (t < 0f || t > maxDistance || s < -1e-6f || s > 1f + 1e-6f) return false;
        distance = t;
        return true;
    }

    /// <summary>Where a circle swept along a unit direction first touches the shape, its normal and contact point.</summary>
    public static bool CircleCast(ColliderShape shape, Vector2 origin, float radius, Vector2 direction, float maxDistance,
        out float distance, out Vector2 normal, out Vector2 point)
    {
        distance = float.PositiveInfinity;
        normal = default;
        point = default;
        if (shape.IsCircle)
        {
            // Sweeping one circle against another equals casting a ray at a circle whose radius is
            // the sum of both.
            if (!RayCircle(origin, direction, shape.Center, shape.Radius + radius, maxDistance, out distance)) return false;
            var centroid = origin + direction * distance;
            normal = SafeNormalize(centroid - shape.Center, -direction);
            point = shape.Center + normal * shape.Radius;
            return true;
        }
        var found = false;
        for (var i = 0; i < shape.SegmentCount; i++)
        {
            shape.Segment(i, out var a, out var b);
            if (!SweepAgainstSegment(origin, radius, direction, a, b, maxDistance, out var t) || t >= distance) continue;
            distance = t;
            found = true;
        }
        if (!found) return false;
        var centre = origin + direction * distance;
        // The contact point is derived from the circle's centre at the moment of touching, and the
        // normal points from it back to that centre.
        point = ClosestPointOnOutline(shape, centre);
        normal = SafeNormalize(centre - point, -direction);
        return true;
    }

    /// <summary>
    /// Casts the path of the centre against the segment grown by the radius: two parallel sides and
    /// a circle at each end. For (0,0)-(4,0) and radius 1 the sides lie at y = 1 and y = -1.
    /// </summary>
    private static bool SweepAgainstSegment(Vector2 origin, float radius, Vector2 direction, Vector2 a, Vector2 b, float maxDistance, out float distance)
    {
        distance = float.PositiveInfinity;
        var e = b - a;
        var length = e.Length();
        // A segment of almost no length has no usable perpendicular; its end circles cover it.
        if (length > Epsilon)
        {
            var n = new Vector2(-e.Y, e.X) / length * radius;
            if (RaySegment(origin, direction, a + n, b + n, maxDistance, out var t1)) distance = MathF.Min(distance, t1);
            if (RaySegment(origin, direction, a - n, b - n, maxDistance, out var t2)) distance = MathF.Min(distance, t2);
        }
        if (RayCircle(origin, direction, a, radius, maxDistance, out var t3)) distance = MathF.Min(distance, t3);
        if (RayCircle(origin, direction, b, radius, maxDistance, out var t4)) distance = MathF.Min(distance, t4);
        return !float.IsPositiveInfinity(distance);
    }

    /// <summary>True when the point lies inside a circle or closed outline (boundary included).</summary>
    public static bool ContainsPoint(ColliderShape shape, Vector2 p)
    {
        if (p.X < shape.Min.X || p.X > shape.Max.X || p.Y < shape.Min.Y || p.Y > shape.Max.Y) return false;
        if (shape.IsCircle) return Vector2.DistanceSquared(p, shape.Center) <= shape.Radius * shape.Radius;
        // An open chain has no interior, so not even a point on it is contained.
        if (!shape.Closed || shape.Points.Count < 3) return false;
        var inside = false;
        var points = shape.Points;
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
        {
            var pi = points[i];
            var pj = points[j];
            // Even-odd rule: each edge crossed to the right of p flips the result. The strict
            // comparison counts a shared corner once and skips horizontal edges, so the division
            // is never by zero.
            if ((pi.Y > p.Y) != (pj.Y > p.Y) && p.X < (pj.X - pi.X) * (p.Y - pi.Y) / (pj.Y - pi.Y) + pi.X) inside = !inside;
        }
        // The crossing test can go either way on an edge, so points within 1e-6 of the outline
        // (1e-12 squared) are accepted as well.
        return inside || DistanceSquaredToOutline(shape, p) <= 1e-12f;
    }

    public static bool OverlapsCircle(ColliderShape shape, Vector2 center, float radius)
    {
        if (center.X + radius < shape.Min.X || center.X - radius > shape.Max.X ||
            center.Y + radius < shape.Min.Y || center.Y - radius > shape.Max.Y) return false;
        if (shape.IsCircle)
        {
            var r = shape.Radius + radius;
            return Vector2.DistanceSquared(center, shape.Center) <= r * r;
        }
        // A circle wholly inside a closed outline may touch no edge, hence the separate test of
        // its centre.
        return (shape.Closed && ContainsPoint(shape, center)) || DistanceSquaredToOutline(shape, center) <= radius * radius;
    }

    public static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        if (a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y) return false;
        if (a.IsCircle) return OverlapsCircle(b, a.Center, a.Radius);
        if (b.IsCircle) return OverlapsCircle(a, b.Center, b.Radius);
        for (var i = 0; i < a.SegmentCount; i++)
        {
            a.Segment(i, out var a0, out var a1);
            for (var j = 0; j < b.SegmentCount; j++)
            {
                b.Segment(j, out var b0, out var b1);
                if (SegmentsIntersect(a0, a1, b0, b1)) return true;
            }
        }
        // With no edges crossing, the shapes are either apart or one lies inside the other, so a
        // single point of each settles it.
        return (a.Closed && b.Points.Count > 0 && ContainsPoint(a, b.Points[0])) ||
               (b.Closed && a.Points.Count > 0 && ContainsPoint(b, a.Points[0]));
    }

    /// <summary>The point itself when inside, else the nearest point of the shape's boundary.</summary>
    public static Vector2 ClosestPoint(ColliderShape shape, Vector2 p)
    {
        if (ContainsPoint(shape, p)) return p;
        if (shape.IsCircle) return shape.Center + SafeNormalize(p - shape.Center, Vector2.UnitX) * shape.Radius;
        return ClosestPointOnOutline(shape, p);
    }

    public static Vector2 ClosestPointOnOutline(ColliderShape shape, Vector2 p)
    {
        // At the exact centre all boundary points are equally near; the fallback picks the one
        // along +X.
        if (shape.IsCircle) return shape.Center + SafeNormalize(p - shape.Center, Vector2.UnitX) * shape.Radius;
        if (shape.Points.Count == 1) return shape.Points[0];
        var best = p;
        var bestDist = float.PositiveInfinity;
        for (var i = 0; i < shape.SegmentCount; i++)
        {
            shape.Segment(i, out var a, out var b);
            var c = ClosestPointOnSegment(p, a, b);
            var d = Vector2.DistanceSquared(p, c);
            if (d < bestDist) { bestDist = d; best = c; }
        }
        return best;
    }

    public static float DistanceSquaredToOutline(ColliderShape shape, Vector2 p)
    {
        // Stays infinite for an outline without points or segments, so it compares as far away.
        var best = float.PositiveInfinity;
        if (shape.Points.Count == 1) return Vector2.DistanceSquared(p, shape.Points[0]);
        for (var i = 0; i < shape.SegmentCount; i++)
        {
            shape.Segment(i, out var a, out var b);
            best = MathF.Min(best, Vector2.DistanceSquared(p, ClosestPointOnSegment(p, a, b)));
        }
        return best;
    }

    public static Vector2 ClosestPointOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        // Clamping keeps the result between the end points. For p (3,2) and segment (0,0)-(4,0): t
        // = 12 / 16 = 0.75, giving (3,0).
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    public static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        // Each pair of values tells on which side of one segment's line the ends of the other lie;
        // opposite signs in both pairs mean a proper crossing.
        var d1 = Cross(q2 - q1, p1 - q1);
        var d2 = Cross(q2 - q1, p2 - q1);
        var d3 = Cross(p2 - p1, q1 - p1);
        var d4 = Cross(p2 - p1, q2 - p1);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // A zero means an end point lies on the other line, so touching ends and collinear overlap
        // count as intersecting.
        return (d1 == 0 && OnSegment(q1, q2, p1)) || (d2 == 0 && OnSegment(q1, q2, p2)) ||
               (d3 == 0 && OnSegment(p1, p2, q1)) || (d4 == 0 && OnSegment(p1, p2, q2));
    }

    /// <summary>
    /// Only a bounding-box check, valid for a point already known to lie on the line through a and
    /// b.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    private static Vector2 FacingNormal(Vector2 a, Vector2 b, Vector2 direction)
    {
        var e = b - a;
        var n = SafeNormalize(new Vector2(e.Y, -e.X), -direction);
        // Flipped against the ray, so a segment hit from either side reports the side that was
        // hit.
        return Vector2.Dot(n, direction) > 0f ? -n : n;
    }

    public static Vector2 SafeNormalize(Vector2 v, Vector2 fallback)
    {
        var l = v.Length();
        return l > Epsilon ? v / l : fallback;
    }
}
