using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>Turns a polyline into quads in the xy plane: two vertices per point, offset along the normal.</summary>
public static class LineGeometry
{
    /// <summary>
    /// Replaces the lists' contents with left and right edge vertices per point (loop lines repeat the first
    /// point at the end) and the colour at each point, interpolated along the line's length. Fewer than two
    /// distinct points give nothing.
    /// </summary>
    public static void Build(IReadOnlyList<Vector3> points, bool loop, float startWidth, float endWidth, Color startColor, Color endColor,
        List<Vector3> vertices, List<Color> colors)
    {
        vertices.Clear();
        colors.Clear();
        var path = new LinePath(points, loop && points.Count > 2);
        if (path.Count < 2) return;

        var total = 0f;
        for (var i = 1; i < path.Count; i++) total += Vector3.Distance(path[i - 1], path[i]);
        if (total < 1e-6f) return;

        var along = 0f;
        for (var i = 0; i < path.Count; i++)
        {
            if (i > 0) along += Vector3.Distance(path[i - 1], path[i]);
            var t = along / total;
            var half = EngineMath.LerpUnclamped(startWidth, endWidth, t) * 0.5f;
            var normal = Normal(path, i, loop);
            vertices.Add(path[i] + new Vector3(normal * half, 0f));
            vertices.Add(path[i] - new Vector3(normal * half, 0f));
            colors.Add(Color.Lerp(startColor, endColor, t));
        }
    }

    /// <summary>
    /// Replaces the lists' contents with triangles (three vertices and one colour each) that round both ends of
    /// a strip built by <see cref="Build"/>: a half disc of <paramref name="capVertices"/> + 1 slices per end.
    /// </summary>
    public static void BuildCaps(IReadOnlyList<Vector3> strip, IReadOnlyList<Color> colors, int capVertices, List<Vector3> triangles, List<Color> triangleColors)
    {
        triangles.Clear();
        triangleColors.Clear();
        if (capVertices <= 0 || colors.Count < 2) return;
        var last = colors.Count - 1;
        Cap(strip[0], strip[1], strip[2] + strip[3], colors[0], capVertices, triangles, triangleColors);
        Cap(strip[last * 2], strip[last * 2 + 1], strip[last * 2 - 2] + strip[last * 2 - 1], colors[last], capVertices, triangles, triangleColors);
    }

    private static void Cap(Vector3 left, Vector3 right, Vector3 twiceInner, Color color, int capVertices, List<Vector3> triangles, List<Color> triangleColors)
    {
        var centre = (left + right) * 0.5f;
        var radius = new Vector2(left.X - centre.X, left.Y - centre.Y);
        var inward = new Vector2(twiceInner.X * 0.5f - centre.X, twiceInner.Y * 0.5f - centre.Y);
        // Turn from the left edge round the outside of the end to the right edge.
        var sign = Vector2.Dot(new Vector2(-radius.Y, radius.X), inward) > 0f ? -1f : 1f;
        var slices = capVertices + 1;
        var previous = left;
        for (var k = 1; k <= slices; k++)
        {
            var angle = sign * MathF.PI * k / slices;
            var (sin, cos) = MathF.SinCos(angle);
            var next = k == slices ? right : centre + new Vector3(radius.X * cos - radius.Y * sin, radius.X * sin + radius.Y * cos, 0f);
            triangles.Add(centre);
            triangles.Add(previous);
            triangles.Add(next);
            triangleColors.Add(color);
            previous = next;
        }
    }

    private static Vector2 Normal(LinePath path, int i, bool loop)
    {
        var last = path.Count - 1;
        var closed = loop && path.Count > 3;
        var prev = i > 0 ? Dir(path[i - 1], path[i]) : closed ? Dir(path[last - 1], path[0]) : Vector2.Zero;
        var next = i < last ? Dir(path[i], path[i + 1]) : closed ? Dir(path[0], path[1]) : Vector2.Zero;
        var tangent = EngineMath.NormalizedOrZero(prev + next);
        if (tangent == Vector2.Zero) tangent = prev != Vector2.Zero ? prev : next;
        return new Vector2(-tangent.Y, tangent.X);
    }

    private static Vector2 Dir(Vector3 a, Vector3 b) => EngineMath.NormalizedOrZero(new Vector2(b.X - a.X, b.Y - a.Y));

    /// <summary>The points, with the first repeated at the end when the line closes.</summary>
    private readonly struct LinePath(IReadOnlyList<Vector3> points, bool closes)
    {
        public int Count => points.Count + (closes ? 1 : 0);
        public Vector3 this[int i] => points[i == points.Count ? 0 : i];
    }
}
