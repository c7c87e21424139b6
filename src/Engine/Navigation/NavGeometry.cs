namespace QEX.Engine.Navigation;

/// <summary>
/// Exact predicates on whole-thousandth coordinates (no rounding can flip a sign) and the few floating
/// measures the searches need, in thousandths.
/// </summary>
internal static class NavGeometry
{
    /// <summary>Twice the signed area of a, b, c: positive when counter-clockwise.</summary>
    public static long Orient(long ax, long ay, long bx, long by, long cx, long cy) => (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);

    public static long Orient(Int2 a, Int2 b, Int2 c) => Orient(a.X, a.Y, b.X, b.Y, c.X, c.Y);

    /// <summary>Positive when d lies inside the circle through a, b, c (counter-clockwise).</summary>
    public static int InCircle(long ax, long ay, long bx, long by, long cx, long cy, long dx, long dy)
    {
        Int128 adx = ax - dx, ady = ay - dy, bdx = bx - dx, bdy = by - dy, cdx = cx - dx, cdy = cy - dy;
        var aLift = adx * adx + ady * ady;
        var bLift = bdx * bdx + bdy * bdy;
        var cLift = cdx * cdx + cdy * cdy;
        var det = adx * (bdy * cLift - cdy * bLift) - ady * (bdx * cLift - cdx * bLift) + aLift * (bdx * cdy - cdx * bdy);
        return det.CompareTo(Int128.Zero);
    }

    public static double Cross(double ax, double ay, double bx, double by, double cx, double cy) => (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);

    /// <summary>The point of the counter-clockwise triangle a, b, c nearest to p (p itself when inside).</summary>
    public static (double X, double Y) ClosestPointOnTriangle(double px, double py, Int2 a, Int2 b, Int2 c)
    {
        if (Cross(a.X, a.Y, b.X, b.Y, px, py) >= 0 && Cross(b.X, b.Y, c.X, c.Y, px, py) >= 0 && Cross(c.X, c.Y, a.X, a.Y, px, py) >= 0)
            return (px, py);
        var best = ClosestPointOnSegment(px, py, a, b);
        best = Nearer(px, py, best, ClosestPointOnSegment(px, py, b, c));
        best = Nearer(px, py, best, ClosestPointOnSegment(px, py, c, a));
        return best;
    }

    private static (double X, double Y) Nearer(double px, double py, (double X, double Y) kept, (double X, double Y) other) =>
        DistanceSquared(px, py, other) < DistanceSquared(px, py, kept) ? other : kept;

    public static (double X, double Y) ClosestPointOnSegment(double px, double py, Int2 a, Int2 b)
    {
        double abx = b.X - a.X, aby = b.Y - a.Y;
        var lengthSquared = abx * abx + aby * aby;
        var t = lengthSquared <= 0 ? 0 : Math.Clamp(((px - a.X) * abx + (py - a.Y) * aby) / lengthSquared, 0, 1);
        return (a.X + abx * t, a.Y + aby * t);
    }

    public static double DistanceSquared(double px, double py, (double X, double Y) q) => (px - q.X) * (px - q.X) + (py - q.Y) * (py - q.Y);
}
