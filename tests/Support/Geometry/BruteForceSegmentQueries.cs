/*
 * Answers line-of-sight and raycast queries by trying the segments one by one, as a yardstick for
 * SegmentRaycastIndex. It shares the index's blocking test and its Eps, so a comparison checks
 * which segments the index finds rather than the intersection arithmetic. Raycast and
 * NormalsHitBetween both rest on TryHit, which keeps the nearest hit so far in its ref arguments.
 */
using System.Numerics;
using Code;

namespace QEX.TestSupport;

/// <summary>
/// Reference answers to the segment index's queries: every segment tried in input order, then the dynamic
/// ones, with the same intersection test and distance rule as the index.
/// </summary>
public static class BruteForceSegmentQueries
{
    public static bool LineOfSightClear(IReadOnlyList<Segment2D> segments, Vector2 from, Vector2 to, IReadOnlyList<Segment2D>? dynamicSegments = null)
    {
        for (var i = 0; i < segments.Count; i++)
            if (SegmentRaycastIndex.BlocksLos(from, to, segments[i])) return false;
        if (dynamicSegments != null)
            for (var i = 0; i < dynamicSegments.Count; i++)
                if (SegmentRaycastIndex.BlocksLos(from, to, dynamicSegments[i])) return false;
        return true;
    }

    public static bool Raycast(IReadOnlyList<Segment2D> segments, Vector2 origin, Vector2 dir, float maxDistance,
        out Vector2 point, out Vector2 normal, IReadOnlyList<Segment2D>? dynamicSegments = null)
    {
        point = normal = Vector2.Zero;
        // Written as a negation so that NaN is refused as well as zero and negative distances.
        if (!(maxDistance > 0f) || dir.LengthSquared() < SegmentRaycastIndex.Eps) return false;
        var rayEnd = origin + Vector2.Normalize(dir) * maxDistance;
        var nearest = float.MaxValue;
        var hit = false;
        // The |= operator does not short-circuit, so a later, nearer segment is still tried after
        // a hit.
        for (var i = 0; i < segments.Count; i++) hit |= TryHit(origin, rayEnd, maxDistance, segments[i], ref nearest, ref point, ref normal);
        if (dynamicSegments != null)
            for (var i = 0; i < dynamicSegments.Count; i++) hit |= TryHit(origin, rayEnd, maxDistance, dynamicSegments[i], ref nearest, ref point, ref normal);
        return hit;
    }

    /// <summary>Normals of every segment the ray hits within the given distance band (for telling ties apart).</summary>
    public static List<Vector2> NormalsHitBetween(IEnumerable<Segment2D> segments, Vector2 origin, Vector2 dir, float maxDistance, float near, float far)
    {
        var normals = new List<Vector2>();
        foreach (var s in segments)
        {
            // Reset for each segment, so a nearer wall hides none behind it. Two walls meeting at
            // distance 5 both give their normals for a band of 4.99 to 5.01; the direction must
            // not be zero here.
            var nearest = float.MaxValue;
            Vector2 point = default, normal = default;
            var rayEnd = origin + Vector2.Normalize(dir) * maxDistance;
            if (TryHit(origin, rayEnd, maxDistance, s, ref nearest, ref point, ref normal) && nearest >= near && nearest <= far) normals.Add(normal);
        }
        return normals;
    }

    private static bool TryHit(Vector2 origin, Vector2 rayEnd, float maxDistance, Segment2D s, ref float nearest, ref Vector2 point, ref Vector2 normal)
    {
        if (!GeometryUtils.SegmentIntersection(origin, rayEnd, s.Start, s.End, out var at)) return false;
        var dist = Vector2.Distance(origin, at);
        // The small allowance keeps hits at the ray's very end despite rounding. An equal distance
        // does not replace the earlier hit, so ties go to input order, static segments first.
        if (dist > maxDistance + 0.0001f || dist >= nearest) return false;
        nearest = dist;
        point = at;
        var d = s.End - s.Start;
        var length = d.Length();
        // For a wall from (0,0) to (2,0) this is (0,-1). Seen from (1,3) the dot product is -3, so
        // the next step flips it to (0,1), towards the origin. A wall too short to divide by gets
        // a zero normal.
        var n = length < 0.0001f ? Vector2.Zero : new Vector2(d.Y / length, -d.X / length);
        normal = Vector2.Dot(origin - at, n) > 0f ? n : -n;
        return true;
    }
}
