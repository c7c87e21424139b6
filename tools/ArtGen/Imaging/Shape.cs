using System.Numerics;

namespace QEX.ArtGen.Imaging;

/// <summary>
/// A shape as a signed distance in pixels (negative inside) with the box it stays in. Distances give
/// anti-aliased edges, outlines and soft falloffs without any rasterising state.
/// </summary>
public sealed class Shape
{
    private readonly Func<Vector2, float> _distance;

    public Shape(Func<Vector2, float> distance, Box bounds)
    {
        _distance = distance;
        Bounds = bounds;
    }

    public Box Bounds { get; }

    public float Distance(Vector2 p) => _distance(p);

    public static Shape Circle(Vector2 centre, float radius) =>
        new(p => Vector2.Distance(p, centre) - radius, Box.Around(centre.X, centre.Y, radius, radius));

    /// <summary>An ellipse, optionally turned by <paramref name="angle"/> radians.</summary>
    public static Shape Ellipse(Vector2 centre, float radiusX, float radiusY, float angle = 0f)
    {
        var r = new Vector2(radiusX, radiusY);
        var reach = MathF.Max(radiusX, radiusY);
        return new Shape(p =>
        {
            var q = Rotate(p - centre, -angle);
            var k0 = (q / r).Length();
            if (k0 == 0f) return -MathF.Min(radiusX, radiusY);
            var k1 = (q / (r * r)).Length();
            return k0 * (k0 - 1f) / k1;
        }, Box.Around(centre.X, centre.Y, reach, reach));
    }

    /// <summary>A segment with round ends, <paramref name="radius"/> wide on each side.</summary>
    public static Shape Capsule(Vector2 a, Vector2 b, float radius) =>
        new(p => SegmentDistance(p, a, b) - radius, new Box(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)).Grow(radius));

    /// <summary>A stroked open line through the points.</summary>
    public static Shape Stroke(IReadOnlyList<Vector2> points, float radius)
    {
        if (points.Count < 2) throw new ArgumentException("A stroke needs two points.", nameof(points));
        var bounds = new Box(points[0].X, points[0].Y, points[0].X, points[0].Y);
        foreach (var q in points) bounds = bounds.Union(new Box(q.X, q.Y, q.X, q.Y));
        return new Shape(p =>
        {
            var best = float.MaxValue;
            for (var i = 1; i < points.Count; i++) best = MathF.Min(best, SegmentDistance(p, points[i - 1], points[i]));
            return best - radius;
        }, bounds.Grow(radius));
    }

    /// <summary>A rectangle of the given half size with rounded corners, turned by <paramref name="angle"/> radians.</summary>
    public static Shape Rect(Vector2 centre, Vector2 halfSize, float corner = 0f, float angle = 0f)
    {
        var reach = angle == 0f ? halfSize : new Vector2(halfSize.Length());
        return new Shape(p =>
        {
            var q = Vector2.Abs(Rotate(p - centre, -angle)) - halfSize + new Vector2(corner);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
        }, Box.Around(centre.X, centre.Y, reach.X, reach.Y));
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(IReadOnlyList<Vector2> points)
    {
        if (points.Count < 3) throw new ArgumentException("A polygon needs three points.", nameof(points));
        var bounds = new Box(points[0].X, points[0].Y, points[0].X, points[0].Y);
        foreach (var q in points) bounds = bounds.Union(new Box(q.X, q.Y, q.X, q.Y));
        return new Shape(p =>
        {
            var d = Vector2.DistanceSquared(p, points[0]);
            var sign = 1f;
            for (int i = 0, j = points.Count - 1; i < points.Count; j = i, i++)
            {
                var e = points[j] - points[i];
                var w = p - points[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                var c1 = p.Y >= points[i].Y;
                var c2 = p.Y < points[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
            }
            return sign * MathF.Sqrt(d);
        }, bounds);
    }

    public Shape Union(Shape other) => new(p => MathF.Min(Distance(p), other.Distance(p)), Bounds.Union(other.Bounds));

    public Shape Subtract(Shape other) => new(p => MathF.Max(Distance(p), -other.Distance(p)), Bounds);

    public Shape Intersect(Shape other) => new(p => MathF.Max(Distance(p), other.Distance(p)), Bounds);

    /// <summary>Grown outward by <paramref name="by"/> pixels (shrunk when negative).</summary>
    public Shape Grow(float by) => new(p => Distance(p) - by, Bounds.Grow(MathF.Max(by, 0f)));

    /// <summary>A band of the given width centred on the edge.</summary>
    public Shape Outline(float width) => new(p => MathF.Abs(Distance(p)) - width / 2f, Bounds.Grow(width / 2f));

    /// <summary>The edge pushed in and out by <paramref name="amount"/> pixels of a wobble, for worn or torn outlines.</summary>
    public Shape Roughen(Func<Vector2, float> wobble, float amount) => new(p => Distance(p) + wobble(p) * amount, Bounds.Grow(amount));

    public static Vector2 Rotate(Vector2 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
