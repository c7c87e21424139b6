using System.Numerics;

namespace QEX.Engine.Navigation;

/// <summary>
/// Bakes a navigation mesh: the ground less every obstacle grown by the clearance, triangulated with the
/// split lines as edges, every vertex a whole number of thousandths. The outlines are rounded to
/// thousandths, split where they meet, and put into a constrained Delaunay triangulation as constraints;
/// a triangle is kept when its centroid lies on the ground and in no grown obstacle. Exact arithmetic
/// throughout makes the same input give the same mesh, byte for byte.
/// </summary>
public static class NavMeshBaker
{
    /// <summary>Bakes the mesh; throws <see cref="ArgumentException"/> for input that is not finite or lies beyond the mesh's range.</summary>
    public static NavMeshData Bake(NavMeshBakeInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!float.IsFinite(input.Clearance) || input.Clearance < 0) throw new ArgumentException("The clearance is not a finite, non-negative distance.", nameof(input));
        var clearance = input.Clearance * 1000.0;

        var walkable = input.Walkable.Select(o => Rounded(Thousandths(o), closed: true)).Where(c => c.Points.Count >= 3).ToList();
        var obstacles = new List<Chain>();
        foreach (var obstacle in input.Obstacles)
            foreach (var piece in ConvexPieces(obstacle))
                obstacles.Add(Rounded(ClearanceOutline.Grow(piece, clearance).Select(p => new Vector2D(p.X, p.Y)).ToList(), closed: true));
        obstacles.RemoveAll(c => c.Points.Count < 3);
        var lines = input.SplitLines.Select(l => Rounded(Thousandths(l), closed: false)).Where(c => c.Points.Count >= 2).ToList();

        var chains = new List<Chain>(walkable.Count + obstacles.Count + lines.Count);
        chains.AddRange(walkable);
        chains.AddRange(obstacles);
        chains.AddRange(lines);
        if (walkable.Count == 0) return Empty();
        SegmentNoder.Node(chains);
        for (var c = 0; c < chains.Count; c++) chains[c] = Subdivided(chains[c]);
        walkable = chains.GetRange(0, walkable.Count);
        obstacles = chains.GetRange(walkable.Count, obstacles.Count);

        var triangulation = Triangulate(chains, InteriorPoints(chains, walkable, obstacles));
        return Keep(triangulation, walkable, obstacles);
    }

    /// <summary>
    /// The longest side (thousandths) an outline keeps, and the spacing of the points spread over open
    /// ground: triangles of about this size keep the centroid links' lengths near the real distances, so the
    /// cheapest chain of links is near the shortest walk.
    /// </summary>
    private const int Spacing = 3000;

    /// <summary>The chain with its long sides split at whole points on them, so splitting moves nothing.</summary>
    private static Chain Subdivided(Chain chain)
    {
        var points = new List<Int2>(chain.Points.Count);
        var count = chain.Closed ? chain.Points.Count : chain.Points.Count - 1;
        for (var i = 0; i < chain.Points.Count; i++)
        {
            var a = chain.Points[i];
            points.Add(a);
            if (i >= count) continue;
            var b = chain.Points[(i + 1) % chain.Points.Count];
            long dx = b.X - a.X, dy = b.Y - a.Y;
            var pieces = (int)Math.Ceiling(Math.Sqrt((double)dx * dx + (double)dy * dy) / Spacing);
            var steps = (int)Gcd(Math.Abs(dx), Math.Abs(dy));
            for (var k = 1; k < pieces; k++)
            {
                var j = (int)Math.Round((double)k * steps / pieces);
                if (j > 0 && j < steps) points.Add(new Int2((int)(a.X + dx * j / steps), (int)(a.Y + dy * j / steps)));
            }
        }
        return new Chain(Chain.WithoutRepeats(points, chain.Closed), chain.Closed);
    }

    private static long Gcd(long a, long b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }

    /// <summary>Points of a square lattice on open ground, none nearer to an outline than a third of the spacing.</summary>
    private static List<Int2> InteriorPoints(List<Chain> chains, List<Chain> walkable, List<Chain> obstacles)
    {
        var all = walkable.SelectMany(c => c.Points).ToList();
        int minX = all.Min(p => p.X), minY = all.Min(p => p.Y), maxX = all.Max(p => p.X), maxY = all.Max(p => p.Y);
        var segments = new List<(Int2 A, Int2 B)>();
        foreach (var chain in chains)
        {
            var count = chain.Closed ? chain.Points.Count : chain.Points.Count - 1;
            for (var i = 0; i < count; i++) segments.Add((chain.Points[i], chain.Points[(i + 1) % chain.Points.Count]));
        }
        var points = new List<Int2>();
        const double keepAway = Spacing / 3.0;
        for (long y = minY + Spacing / 2; y < maxY; y += Spacing)
        {
            for (long x = minX + Spacing / 2; x < maxX; x += Spacing)
            {
                if (!walkable.Any(w => w.WindsAround(3 * x, 3 * y)) || obstacles.Any(o => o.WindsAround(3 * x, 3 * y))) continue;
                if (segments.Any(s => NavGeometry.DistanceSquared(x, y, NavGeometry.ClosestPointOnSegment(x, y, s.A, s.B)) < keepAway * keepAway)) continue;
                points.Add(new Int2((int)x, (int)y));
            }
        }
        return points;
    }

    private static NavMeshData Empty() => NavMeshData.TryCreate([], [], out _)!;

    private static List<Vector2D> Thousandths(IReadOnlyList<Vector2> points)
    {
        var result = new List<Vector2D>(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("An outline has a point that is not finite.");
            result.Add(new Vector2D(p.X * 1000.0, p.Y * 1000.0));
        }
        return result;
    }

    private static Chain Rounded(List<Vector2D> points, bool closed)
    {
        var rounded = new List<Int2>(points.Count);
        foreach (var p in points)
        {
            var x = Math.Round(p.X);
            var y = Math.Round(p.Y);
            if (Math.Abs(x) > NavMeshData.MaxCoordinate || Math.Abs(y) > NavMeshData.MaxCoordinate)
                throw new ArgumentException("An outline reaches beyond " + NavMeshData.MaxCoordinate / 1000 + " units.");
            rounded.Add(new Int2((int)x, (int)y));
        }
        return new Chain(Chain.WithoutRepeats(rounded, closed), closed);
    }

    /// <summary>The obstacle as convex counter-clockwise pieces whose grown union is the grown obstacle: itself, its triangles, or its segments.</summary>
    private static IEnumerable<List<Vector2D>> ConvexPieces(NavMeshObstacle obstacle)
    {
        var points = Thousandths(obstacle.Points);
        if (!obstacle.Closed || points.Count < 3)
        {
            for (var i = 0; i + 1 < points.Count; i++)
                if (points[i] != points[i + 1]) yield return [points[i], points[i + 1]];
            yield break;
        }
        if (SignedArea(points) < 0) points.Reverse();
        if (ClearanceOutline.IsConvexCounterClockwise(points))
        {
            yield return points;
            yield break;
        }
        var original = Thousandths(obstacle.Points);
        var triangles = new List<int>();
        PolygonTriangulator.Triangulate(obstacle.Points, triangles);
        for (var t = 0; t + 2 < triangles.Count; t += 3)
        {
            List<Vector2D> triangle = [original[triangles[t]], original[triangles[t + 1]], original[triangles[t + 2]]];
            if (SignedArea(triangle) < 0) triangle.Reverse();
            yield return triangle;
        }
    }

    private static double SignedArea(List<Vector2D> points)
    {
        var area = 0.0;
        for (var i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area / 2;
    }

    private static ConstrainedTriangulation Triangulate(List<Chain> chains, List<Int2> interior)
    {
        var all = chains.SelectMany(c => c.Points).Concat(interior).ToList();
        var triangulation = new ConstrainedTriangulation(all.Min(p => p.X), all.Min(p => p.Y), all.Max(p => p.X), all.Max(p => p.Y));
        var vertexOf = new Dictionary<Int2, int>();
        foreach (var p in all.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y)) vertexOf[p] = triangulation.AddPoint(p.X, p.Y);
        foreach (var chain in chains)
        {
            var count = chain.Closed ? chain.Points.Count : chain.Points.Count - 1;
            for (var i = 0; i < count; i++)
                triangulation.AddConstraint(vertexOf[chain.Points[i]], vertexOf[chain.Points[(i + 1) % chain.Points.Count]]);
        }
        return triangulation;
    }

    private static NavMeshData Keep(ConstrainedTriangulation triangulation, List<Chain> walkable, List<Chain> obstacles)
    {
        var vertices = new List<Int2>();
        var index = new Dictionary<int, int>();
        var triangles = new List<int>();
        for (var t = 0; t < triangulation.TriangleCount; t++)
        {
            int a = triangulation.Vertex(t, 0), b = triangulation.Vertex(t, 1), c = triangulation.Vertex(t, 2);
            if (a < ConstrainedTriangulation.EnclosingVertices || b < ConstrainedTriangulation.EnclosingVertices || c < ConstrainedTriangulation.EnclosingVertices) continue;
            var x3 = triangulation.X(a) + triangulation.X(b) + triangulation.X(c);
            var y3 = triangulation.Y(a) + triangulation.Y(b) + triangulation.Y(c);
            if (!walkable.Any(w => w.WindsAround(x3, y3)) || obstacles.Any(o => o.WindsAround(x3, y3))) continue;
            foreach (var v in new[] { a, b, c })
            {
                if (!index.TryGetValue(v, out var kept))
                {
                    kept = vertices.Count;
                    index[v] = kept;
                    vertices.Add(new Int2((int)triangulation.X(v), (int)triangulation.Y(v)));
                }
                triangles.Add(kept);
            }
        }
        return NavMeshData.TryCreate(vertices, triangles, out var error) ?? throw new InvalidOperationException("The baked mesh is not sound: " + error + ".");
    }
}
