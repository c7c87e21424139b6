namespace QEX.Engine.Navigation;

/// <summary>Whole-thousandth points joined in order, back to the first when closed.</summary>
internal sealed record Chain(List<Int2> Points, bool Closed)
{
    /// <summary>The points without a point equal to the one before it (nor, when closed, a last equal to the first).</summary>
    public static List<Int2> WithoutRepeats(List<Int2> points, bool closed)
    {
        var kept = new List<Int2>(points.Count);
        foreach (var p in points)
            if (kept.Count == 0 || kept[^1] != p) kept.Add(p);
        if (closed) while (kept.Count > 1 && kept[^1] == kept[0]) kept.RemoveAt(kept.Count - 1);
        return kept;
    }

    /// <summary>Whether the point, given three times over (x3 coordinates), winds inside this closed chain.</summary>
    public bool WindsAround(long x3, long y3)
    {
        var winding = 0;
        for (var i = 0; i < Points.Count; i++)
        {
            var a = Points[i];
            var b = Points[(i + 1) % Points.Count];
            long ax = 3L * a.X, ay = 3L * a.Y, bx = 3L * b.X, by = 3L * b.Y;
            var side = NavGeometry.Orient(ax, ay, bx, by, x3, y3);
            if (ay <= y3)
            {
                if (by > y3 && side > 0) winding++;
            }
            else if (by <= y3 && side < 0) winding--;
        }
        return winding != 0;
    }
}
