namespace QEX.Engine.Navigation;

/// <summary>
/// Splits whole-number chains (closed outlines and open lines) where they touch or cross, so that no two
/// of their segments cross and no point lies inside another's segment. A crossing is rounded to the
/// nearest whole point, which can bend its segments into new crossings; passes repeat until none is left.
/// </summary>
internal static class SegmentNoder
{
    private const int MaxPasses = 32;

    /// <summary>Nodes the chains in place.</summary>
    public static void Node(List<Chain> chains)
    {
        for (var pass = 0; pass < MaxPasses; pass++)
        {
            var segments = Segments(chains);
            var splits = new List<(int Segment, long X, long Y)>();
            for (var i = 0; i < segments.Count; i++)
                for (var j = i + 1; j < segments.Count; j++)
                    Meet(segments, i, j, splits);
            if (splits.Count == 0) return;
            Apply(chains, segments, splits);
        }
        throw new InvalidOperationException("The outlines could not be split where they cross.");
    }

    private static List<Segment> Segments(List<Chain> chains)
    {
        var segments = new List<Segment>();
        for (var c = 0; c < chains.Count; c++)
        {
            var points = chains[c].Points;
            var count = chains[c].Closed ? points.Count : points.Count - 1;
            for (var i = 0; i < count; i++)
                segments.Add(new Segment(c, i, points[i], points[(i + 1) % points.Count]));
        }
        return segments;
    }

    private static void Meet(List<Segment> segments, int i, int j, List<(int, long, long)> splits)
    {
        var s = segments[i];
        var t = segments[j];
        if (Math.Max(s.A.X, s.B.X) < Math.Min(t.A.X, t.B.X) || Math.Max(t.A.X, t.B.X) < Math.Min(s.A.X, s.B.X)
            || Math.Max(s.A.Y, s.B.Y) < Math.Min(t.A.Y, t.B.Y) || Math.Max(t.A.Y, t.B.Y) < Math.Min(s.A.Y, s.B.Y)) return;
        // An end of one inside the other (touching, or overlapping along one line) splits the other there.
        AddIfInside(s, t.A, i, splits);
        AddIfInside(s, t.B, i, splits);
        AddIfInside(t, s.A, j, splits);
        AddIfInside(t, s.B, j, splits);

        var o1 = Math.Sign(NavGeometry.Orient(s.A, s.B, t.A));
        var o2 = Math.Sign(NavGeometry.Orient(s.A, s.B, t.B));
        var o3 = Math.Sign(NavGeometry.Orient(t.A, t.B, s.A));
        var o4 = Math.Sign(NavGeometry.Orient(t.A, t.B, s.B));
        if (o1 * o2 >= 0 || o3 * o4 >= 0) return;
        // A proper crossing at s.A + (s.B - s.A) * num / den, rounded to the nearest whole point.
        Int128 den = (long)(s.B.X - s.A.X) * (t.B.Y - t.A.Y) - (long)(s.B.Y - s.A.Y) * (t.B.X - t.A.X);
        Int128 num = (long)(t.A.X - s.A.X) * (t.B.Y - t.A.Y) - (long)(t.A.Y - s.A.Y) * (t.B.X - t.A.X);
        var x = s.A.X + RoundDivide((Int128)(s.B.X - s.A.X) * num, den);
        var y = s.A.Y + RoundDivide((Int128)(s.B.Y - s.A.Y) * num, den);
        if (!IsEnd(s, x, y)) splits.Add((i, x, y));
        if (!IsEnd(t, x, y)) splits.Add((j, x, y));
    }

    private static void AddIfInside(Segment s, Int2 p, int index, List<(int, long, long)> splits)
    {
        if (p == s.A || p == s.B || NavGeometry.Orient(s.A, s.B, p) != 0) return;
        var dot = (long)(p.X - s.A.X) * (s.B.X - s.A.X) + (long)(p.Y - s.A.Y) * (s.B.Y - s.A.Y);
        var length = (long)(s.B.X - s.A.X) * (s.B.X - s.A.X) + (long)(s.B.Y - s.A.Y) * (s.B.Y - s.A.Y);
        if (dot > 0 && dot < length) splits.Add((index, p.X, p.Y));
    }

    private static bool IsEnd(Segment s, long x, long y) => (x == s.A.X && y == s.A.Y) || (x == s.B.X && y == s.B.Y);

    private static long RoundDivide(Int128 numerator, Int128 denominator)
    {
        if (denominator < 0) (numerator, denominator) = (-numerator, -denominator);
        var (quotient, remainder) = Int128.DivRem(numerator, denominator);
        if (remainder * 2 >= denominator) quotient++;
        else if (remainder * 2 <= -denominator) quotient--;
        return (long)quotient;
    }

    /// <summary>Puts every split point into its segment, ordered from the segment's start.</summary>
    private static void Apply(List<Chain> chains, List<Segment> segments, List<(int Segment, long X, long Y)> splits)
    {
        var bySegment = splits.GroupBy(s => s.Segment).ToDictionary(g => g.Key, g => g.Select(s => new Int2((int)s.X, (int)s.Y)).Distinct().ToList());
        for (var c = 0; c < chains.Count; c++)
        {
            var chain = chains[c];
            var rebuilt = new List<Int2>();
            var first = segments.FindIndex(s => s.Chain == c);
            var count = chain.Closed ? chain.Points.Count : chain.Points.Count - 1;
            for (var i = 0; i < chain.Points.Count; i++)
            {
                rebuilt.Add(chain.Points[i]);
                if (i >= count || !bySegment.TryGetValue(first + i, out var inside)) continue;
                var s = segments[first + i];
                rebuilt.AddRange(inside.OrderBy(p => (long)(p.X - s.A.X) * (s.B.X - s.A.X) + (long)(p.Y - s.A.Y) * (s.B.Y - s.A.Y)));
            }
            chains[c] = new Chain(Chain.WithoutRepeats(rebuilt, chain.Closed), chain.Closed);
        }
    }

    private readonly record struct Segment(int Chain, int Index, Int2 A, Int2 B);
}
