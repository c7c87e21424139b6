namespace QEX.Engine.Navigation;

/// <summary>
/// The area within a clearance of a convex outline, as a polygon that contains every point that near:
/// each side moved out by the clearance, each corner's arc replaced by sides tangent to it (at most 45°
/// of arc each), so no point of the result is nearer than the clearance to the outline.
/// </summary>
internal static class ClearanceOutline
{
    private const double MaxArcStep = Math.PI / 4;

    /// <summary>
    /// Grows a convex counter-clockwise outline (two points stand for a segment) by the clearance, in
    /// thousandths; the result is counter-clockwise.
    /// </summary>
    public static List<(double X, double Y)> Grow(IReadOnlyList<Vector2D> convex, double clearance)
    {
        var result = new List<(double X, double Y)>();
        var n = convex.Count;
        if (clearance <= 0)
        {
            foreach (var p in convex) result.Add((p.X, p.Y));
            return result;
        }
        for (var i = 0; i < n; i++)
        {
            var previous = convex[(i + n - 1) % n];
            var p = convex[i];
            var next = convex[(i + 1) % n];
            var inAngle = OutwardAngle(previous, p);
            var turn = OutwardAngle(p, next) - inAngle;
            while (turn < 0) turn += 2 * Math.PI;
            while (turn >= 2 * Math.PI) turn -= 2 * Math.PI;
            var steps = Math.Max(1, (int)Math.Ceiling(turn / MaxArcStep - 1e-9));
            var half = turn / (2 * steps);
            var radius = clearance / Math.Cos(half);
            for (var j = 0; j < steps; j++)
            {
                var angle = inAngle + (2 * j + 1) * half;
                result.Add((p.X + radius * Math.Cos(angle), p.Y + radius * Math.Sin(angle)));
            }
        }
        return result;
    }

    /// <summary>The direction, as an angle, of the outward normal of the side from a to b of a counter-clockwise outline.</summary>
    private static double OutwardAngle(Vector2D a, Vector2D b) => Math.Atan2(-(b.X - a.X), b.Y - a.Y);

    public static bool IsConvexCounterClockwise(IReadOnlyList<Vector2D> points)
    {
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            var c = points[(i + 2) % points.Count];
            if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0) return false;
        }
        return true;
    }
}

