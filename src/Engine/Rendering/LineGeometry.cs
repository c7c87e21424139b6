using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>Turns a polyline into quads in the xy plane: two vertices per point, offset along the normal.</summary>
public static class LineGeometry
{
    /// <summary>
    /// Left and right edge vertices per point (loop lines repeat the first point at the end) and the
    /// colour at each point, interpolated along the line's length. Fewer than two distinct points give nothing.
    /// </summary>
    public static (Vector3[] Vertices, Color[] Colors) Build(IReadOnlyList<Vector3> points, bool loop,
        float startWidth, float endWidth, Color startColor, Color endColor)
    {
        var path = new List<Vector3>(points);
        if (loop && path.Count > 2) path.Add(path[0]);
        if (path.Count < 2) return ([], []);

        var cumulative = new float[path.Count];
        for (var i = 1; i < path.Count; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(path[i - 1], path[i]);
        var total = cumulative[^1];
        if (total < 1e-6f) return ([], []);

        var vertices = new Vector3[path.Count * 2];
        var colors = new Color[path.Count];
        for (var i = 0; i < path.Count; i++)
        {
            var t = cumulative[i] / total;
            var half = EngineMath.LerpUnclamped(startWidth, endWidth, t) * 0.5f;
            var normal = Normal(path, i, loop);
            vertices[i * 2] = path[i] + new Vector3(normal * half, 0f);
            vertices[i * 2 + 1] = path[i] - new Vector3(normal * half, 0f);
            colors[i] = Color.Lerp(startColor, endColor, t);
        }
        return (vertices, colors);
    }

    private static Vector2 Normal(List<Vector3> path, int i, bool loop)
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
}
