/*
 * Builds repeatable random walls from a seed. Generate draws a centre and one of five shapes,
 * turns its points into closed or open edges, and goes on until there are enough. All shapes draw
 * from one Random in a fixed order, so adding, removing or reordering a draw changes the layouts
 * of existing seeds.
 */
using System.Numerics;
using Code;

namespace QEX.TestSupport;

/// <summary>
/// Wall layouts for checking the segment index: boxes (some turned), irregular polygons, open chains and
/// boxes that share sides or cross, spread over a square; the same seed gives the same walls.
/// </summary>
public static class RandomWallLayout
{
    public static List<Segment2D> Generate(int seed, int segmentCount, float size)
    {
        var random = new Random(seed);
        var segments = new List<Segment2D>();
        while (segments.Count < segmentCount)
        {
            var centre = new Vector2(Next(random, 0f, size), Next(random, 0f, size));
            // The last kind rounds its centre to whole numbers so that sides can coincide: boxes
            // at (10,7) and (14,7) share the side x = 12 from y = 6 to 8. Only centres stay within
            // the square; walls may reach beyond it.
            var points = random.Next(5) switch
            {
                0 => Box(centre, Next(random, 0.5f, 8f), Next(random, 0.5f, 8f), 0f),
                1 => Box(centre, Next(random, 0.5f, 12f), Next(random, 0.3f, 2f), Next(random, 0f, MathF.Tau)),
                2 => Polygon(random, centre, Next(random, 1f, 6f)),
                3 => Chain(random, centre),
                _ => Box(new Vector2(MathF.Round(centre.X), MathF.Round(centre.Y)), 4f, 2f, 0f),
            };
            segments.AddRange(points.Closed ? Segment2DUtils.BuildClosedEdges(points.Points) : Segment2DUtils.BuildOpenEdges(points.Points));
        }
        // The last shape may overshoot: if 10 are wanted and it brings the total to 12, its final
        // 2 edges go, so a closed shape can end up open.
        segments.RemoveRange(segmentCount, segments.Count - segmentCount);
        return segments;
    }

    private static (List<Vector2> Points, bool Closed) Box(Vector2 centre, float width, float height, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var points = new List<Vector2>();
        // The corners go round the outline, so neighbours in the list form the sides; another
        // order would make diagonals.
        foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            var local = new Vector2(x * width / 2f, y * height / 2f);
            points.Add(centre + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos));
        }
        return (points, true);
    }

    private static (List<Vector2> Points, bool Closed) Polygon(Random random, Vector2 centre, float radius)
    {
        // 3 to 8 corners, as the upper bound is exclusive.
        var count = random.Next(3, 9);
        var points = new List<Vector2>();
        for (var i = 0; i < count; i++)
        {
            // Even at 8 corners the spacing is about 0.785, more than the 0.6 two opposite shifts
            // can take away, so the corners keep their order round the centre.
            var angle = MathF.Tau * i / count + Next(random, -0.3f, 0.3f);
            points.Add(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius * Next(random, 0.5f, 1f));
        }
        return (points, true);
    }

    private static (List<Vector2> Points, bool Closed) Chain(Random random, Vector2 start)
    {
        var points = new List<Vector2> { start };
        // The count is drawn once, before any step: 1 to 5 steps, hence 2 to 6 points.
        for (var i = random.Next(1, 6); i > 0; i--)
            points.Add(points[^1] + new Vector2(Next(random, -6f, 6f), Next(random, -6f, 6f)));
        return (points, false);
    }

    /// <summary>
    /// Uses exactly one draw per call, which the repeatable order relies on.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
