using System.Globalization;
using System.Numerics;

namespace QEX.Engine.Navigation;

/// <summary>
/// A checked navigation mesh as baked: vertices in whole thousandths of a unit and counter-clockwise
/// triangles of three distinct vertex indices each, no edge shared by more than two triangles.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>The farthest a vertex may lie from the origin on either axis, in thousandths (10 000 units).</summary>
    public const int MaxCoordinate = 10_000_000;

    private NavMeshData(Int2[] vertices, int[] triangles)
    {
        Vertices = vertices;
        Triangles = triangles;
    }

    public IReadOnlyList<Int2> Vertices { get; }

    /// <summary>Three vertex indices per triangle, counter-clockwise.</summary>
    public IReadOnlyList<int> Triangles { get; }

    public int TriangleCount => Triangles.Count / 3;

    /// <summary>
    /// Reads a mesh stored in world units, refusing NaN, infinite, out-of-range or non-thousandth vertices,
    /// triangles that are not three in-range distinct indices, degenerate (zero-area) triangles and edges
    /// shared by more than two triangles. Clockwise triangles are turned round. Null with the first fault.
    /// </summary>
    public static NavMeshData? TryRead(IReadOnlyList<Vector2>? vertices, IReadOnlyList<int[]>? triangles, out string error)
    {
        if (vertices == null || triangles == null)
        {
            error = "it has no vertices or no triangles";
            return null;
        }
        var steps = new Int2[vertices.Count];
        for (var i = 0; i < steps.Length; i++)
        {
            if (!TryThousandths(vertices[i].X, out var x) || !TryThousandths(vertices[i].Y, out var y))
            {
                error = string.Format(CultureInfo.InvariantCulture, "vertex {0} ({1}, {2}) is not a whole number of thousandths within {3} units",
                    i, vertices[i].X, vertices[i].Y, MaxCoordinate / 1000);
                return null;
            }
            steps[i] = new Int2(x, y);
        }
        var flat = new int[triangles.Count * 3];
        for (var t = 0; t < triangles.Count; t++)
        {
            if (triangles[t] is not { Length: 3 } triangle)
            {
                error = string.Format(CultureInfo.InvariantCulture, "triangle {0} does not have three vertex indices", t);
                return null;
            }
            triangle.CopyTo(flat, 3 * t);
        }
        return TryCreate(steps, flat, out error);
    }

    /// <summary>Checks a mesh already in thousandths (see <see cref="TryRead"/>); null with the first fault.</summary>
    public static NavMeshData? TryCreate(IReadOnlyList<Int2> vertices, IReadOnlyList<int> triangles, out string error)
    {
        var points = vertices.ToArray();
        foreach (var (p, i) in points.Select((p, i) => (p, i)))
        {
            if (Math.Abs((long)p.X) > MaxCoordinate || Math.Abs((long)p.Y) > MaxCoordinate)
            {
                error = string.Format(CultureInfo.InvariantCulture, "vertex {0} lies beyond {1} units", i, MaxCoordinate / 1000);
                return null;
            }
        }
        if (triangles.Count % 3 != 0)
        {
            error = "its triangle list is not a whole number of triangles";
            return null;
        }
        var flat = triangles.ToArray();
        var edges = new Dictionary<(Int2, Int2), int>();
        for (var t = 0; t < flat.Length / 3; t++)
        {
            int a = flat[3 * t], b = flat[3 * t + 1], c = flat[3 * t + 2];
            if (a < 0 || b < 0 || c < 0 || a >= points.Length || b >= points.Length || c >= points.Length)
            {
                error = string.Format(CultureInfo.InvariantCulture, "triangle {0} names a vertex outside 0 to {1}", t, points.Length - 1);
                return null;
            }
            var area = NavGeometry.Orient(points[a], points[b], points[c]);
            if (a == b || b == c || a == c || area == 0)
            {
                error = string.Format(CultureInfo.InvariantCulture, "triangle {0} is degenerate", t);
                return null;
            }
            if (area < 0) (flat[3 * t + 1], flat[3 * t + 2]) = (c, b);
            for (var k = 0; k < 3; k++)
            {
                var key = EdgeKey(points[flat[3 * t + k]], points[flat[3 * t + (k + 1) % 3]]);
                var uses = edges.GetValueOrDefault(key) + 1;
                if (uses > 2)
                {
                    error = string.Format(CultureInfo.InvariantCulture, "triangle {0} shares an edge that two other triangles already share", t);
                    return null;
                }
                edges[key] = uses;
            }
        }
        error = "";
        return new NavMeshData(points, flat);
    }

    /// <summary>An undirected edge by its ends' places, so two vertices at one place are one vertex.</summary>
    internal static (Int2, Int2) EdgeKey(Int2 a, Int2 b) => a.X < b.X || (a.X == b.X && a.Y < b.Y) ? (a, b) : (b, a);

    // A coordinate is whole thousandths when it is the float nearest to one: what the baker writes reads back exactly so.
    private static bool TryThousandths(float value, out int steps)
    {
        steps = 0;
        if (!float.IsFinite(value)) return false;
        var scaled = Math.Round((double)value * 1000.0);
        if (Math.Abs(scaled) > MaxCoordinate || (float)(scaled / 1000.0) != value) return false;
        steps = (int)scaled;
        return true;
    }
}
