/*
 * Builds the index once over the fixed walls, then puts each random query both to it and to
 * BruteForceSegmentQueries, and fails an assertion at the first disagreement. Moving segments are
 * passed with the query and are never built into the index. One seeded Random supplies the
 * numbers, so the same arguments replay the same queries, and adding or reordering a draw changes
 * those that follow.
 */
using System.Globalization;
using System.Numerics;
using Code;
using Xunit;

namespace QEX.TestSupport;

/// <summary>
/// Random rays and sight lines over a set of walls, answered by a <see cref="SegmentRaycastIndex"/> and by
/// testing every segment: the same hits, points within 1e-4, the normal of the nearest segment (or of one
/// tied with it). Queries start anywhere around the walls, on their corners, and aim at corners as the
/// visibility polygon does; every third one carries a few moving segments.
/// </summary>
public static class SegmentIndexCrossCheck
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Rays can be lower than the query count, since near-zero directions cast none; SightLines
    /// equals it.
    /// </summary>
    public readonly record struct Outcome(int Rays, int RayHits, int SightLines, int Blocked);

    public static Outcome Run(IReadOnlyList<Segment2D> walls, int seed, int queries, float cellSize = 8f)
    {
        var index = new SegmentRaycastIndex(cellSize);
        index.Build(walls);
        var random = new Random(seed);
        // Inverted extremes let the first wall set both bounds. The walls must not be empty:
        // Corner() would then index an empty list.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var corners = new List<Vector2>();
        foreach (var w in walls)
        {
            min = Vector2.Min(min, Vector2.Min(w.Start, w.End));
            max = Vector2.Max(max, Vector2.Max(w.Start, w.End));
            corners.Add(w.Start);
            corners.Add(w.End);
        }
        // A tenth of the extent plus one unit per side, so walls along a single line still leave
        // an area to draw from. Walls spanning 0 to 50 in X give -6 to 56.
        var margin = (max - min) * 0.1f + Vector2.One;
        min -= margin;
        max += margin;
        var diagonal = Vector2.Distance(min, max);

        Vector2 Anywhere() => new(min.X + (float)random.NextDouble() * (max.X - min.X), min.Y + (float)random.NextDouble() * (max.Y - min.Y));
        Vector2 Corner() => corners[random.Next(corners.Count)];

        var outcome = new Outcome();
        for (var q = 0; q < queries; q++)
        {
            var origin = random.Next(4) == 0 ? Corner() : Anywhere();
            var aimAtCorner = random.Next(3) == 0;
            var target = aimAtCorner ? Corner() : Anywhere();
            var dynamic = q % 3 == 0 ? MovingSegments(random, origin) : null;
            var all = dynamic == null ? walls : walls.Concat(dynamic).ToList();
            var context = string.Format(CultureInfo.InvariantCulture, "seed {0}, query {1}, origin ({2:R}, {3:R}), target ({4:R}, {5:R})",
                seed, q, origin.X, origin.Y, target.X, target.Y);

            var dir = target - origin;
            // Origin and target may be the same corner, which leaves no direction to cast; the
            // sight line below is still compared.
            if (dir.LengthSquared() >= SegmentRaycastIndex.Eps)
            {
                // The reach is drawn independently of the target, so rays may stop short of it or
                // run past it.
                var maxDistance = 0.5f + (float)random.NextDouble() * diagonal;
                var hit = index.Raycast(origin, dir, maxDistance, out var point, out var normal, dynamic);
                var expected = BruteForceSegmentQueries.Raycast(walls, origin, dir, maxDistance, out var expectedPoint, out var expectedNormal, dynamic);
                Assert.True(expected == hit, $"Raycast hit {hit}, every segment says {expected}: {context}, max {maxDistance:R}");
                if (hit)
                {
                    Assert.True(Vector2.Distance(point, expectedPoint) <= Tolerance, $"Raycast point {point} against {expectedPoint}: {context}");
                    // Where segments meet at a corner, either may be reported as nearest. A
                    // differing normal therefore passes if it belongs to a segment hit within the
                    // tolerance of that distance, such as 4.9999 to 5.0001 for a hit at 5.
                    if (Vector2.Distance(normal, expectedNormal) > Tolerance)
                    {
                        var distance = Vector2.Distance(origin, point);
                        var tied = BruteForceSegmentQueries.NormalsHitBetween(all, origin, dir, maxDistance, distance - Tolerance, distance + Tolerance);
                        Assert.True(tied.Any(n => Vector2.Distance(n, normal) <= Tolerance), $"Raycast normal {normal} belongs to no nearest segment: {context}");
                    }
                    outcome = outcome with { RayHits = outcome.RayHits + 1 };
                }
                outcome = outcome with { Rays = outcome.Rays + 1 };
            }

            // Sight lines end just short of their target, as the visibility polygon's do.
            var to = aimAtCorner && dir.LengthSquared() > 0f ? target - Vector2.Normalize(dir) * 0.001f : target;
            // With origin and target equal, the length check above avoids normalizing a zero
            // vector into NaN, and a zero-length line is compared.
            var clear = index.LineOfSightClear(origin, to, dynamic);
            var expectedClear = BruteForceSegmentQueries.LineOfSightClear(walls, origin, to, dynamic);
            Assert.True(expectedClear == clear, $"Sight line clear {clear}, every segment says {expectedClear}: {context}");
            outcome = outcome with { SightLines = outcome.SightLines + 1, Blocked = outcome.Blocked + (clear ? 0 : 1) };
        }
        return outcome;
    }

    private static List<Segment2D> MovingSegments(Random random, Vector2 near)
    {
        var segments = new List<Segment2D>();
        for (var i = 0; i < 3; i++)
        {
            // Starts lie within 10 units of the query's origin on each axis and ends within 2 of
            // the start, keeping the segments where the query can meet them.
            var a = near + new Vector2((float)random.NextDouble() * 20f - 10f, (float)random.NextDouble() * 20f - 10f);
            segments.Add(new Segment2D(a, a + new Vector2((float)random.NextDouble() * 4f - 2f, (float)random.NextDouble() * 4f - 2f)));
        }
        return segments;
    }
}
