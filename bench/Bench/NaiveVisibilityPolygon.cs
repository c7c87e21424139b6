using System.Numerics;
using Code;
using QEX.TestSupport;

namespace QEX.Bench;

/// <summary>
/// The visibility polygon built the naive way, as the reference of the rebuild benchmark: the same corners,
/// side rays, assist rays, order and triangles, but every sight line and ray is tested against every wall
/// segment, so a rebuild costs corners × segments. With <c>stopAtFirstWall</c> a sight line stops at the
/// first wall in list order that blocks it, the cheapest form of testing every segment.
/// </summary>
public static class NaiveVisibilityPolygon
{
    private const float DetectionOffset = 0.001f;
    private const float SideRayDegrees = 0.1f;

    /// <summary>Writes the polygon's triangles (centre, second, third) into <paramref name="vertices"/>; returns the triangle count.</summary>
    public static int Build(IReadOnlyList<Segment2D> walls, IReadOnlyList<Vector2> corners, Vector2 centre, float distance, List<Vector3> vertices,
        bool stopAtFirstWall = false)
    {
        var probes = new List<PointDetectionData>();
        foreach (var corner in corners)
        {
            if (Vector2.DistanceSquared(corner, centre) > distance * distance) continue;
            var direction = Direction(corner - centre);
            var target = corner - direction * DetectionOffset;
            var clear = stopAtFirstWall ? BruteForceSegmentQueries.LineOfSightClear(walls, centre, target) : CrossesNoWall(walls, centre, target);
            if (!clear) continue;
            var probe = new PointDetectionData(corner, direction);
            probe.leftDetectionHit = BruteForceSegmentQueries.Raycast(walls, centre, Turn(direction, SideRayDegrees), distance, out probe.leftDetectionHitPoint, out probe.leftDetectionHitNormalDirection);
            probe.rightDetectionHit = BruteForceSegmentQueries.Raycast(walls, centre, Turn(direction, -SideRayDegrees), distance, out probe.rightDetectionHitPoint, out probe.rightDetectionHitNormalDirection);
            probes.Add(probe);
        }
        foreach (var axis in new[] { Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitX })
        {
            var point = BruteForceSegmentQueries.Raycast(walls, centre, axis, distance, out var hit, out _) ? hit : centre + axis * distance;
            probes.Add(new PointDetectionData(point, axis, isAssist: true));
        }

        var sorted = probes.ToArray();
        var keys = sorted.Select(p => -Utils.CalculateClockwiseAngle(-Vector2.UnitY, p.toPointDirection)).ToArray();
        StableInsertionSort.Sort(sorted, keys, sorted.Length);
        vertices.Clear();
        for (var i = 0; i < sorted.Length; i++)
        {
            var a = sorted[i];
            var b = sorted[(i + 1) % sorted.Length];
            var second = a.isAssist ? a.point : a.rightDetectionHit ? a.CalculateRightCompensationPoint(centre, distance) : centre + a.toPointDirection * distance;
            var third = b.isAssist ? b.point : b.leftDetectionHit ? b.CalculateLeftCompensationPoint(centre, distance) : centre + b.toPointDirection * distance;
            vertices.Add(new Vector3(centre, 0f));
            vertices.Add(new Vector3(second, 0f));
            vertices.Add(new Vector3(third, 0f));
        }
        return sorted.Length;
    }

    /// <summary>Whether the sight line crosses none of the walls, every one of them tried.</summary>
    private static bool CrossesNoWall(IReadOnlyList<Segment2D> walls, Vector2 from, Vector2 to)
    {
        var crossed = 0;
        for (var i = 0; i < walls.Count; i++)
            if (SegmentRaycastIndex.BlocksLos(from, to, walls[i])) crossed++;
        return crossed == 0;
    }

    private static Vector2 Direction(Vector2 v) => v.Length() > 0.00001f ? Vector2.Normalize(v) : Vector2.Zero;

    private static Vector2 Turn(Vector2 v, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }
}
