using System.Numerics;

namespace QEX.ArtGen.Imaging;

/// <summary>
/// Draws on a canvas in world units: the origin at the picture's centre, y up (the way a character faces),
/// <see cref="PixelsPerUnit"/> pixels to a unit.
/// </summary>
public sealed class Frame(Canvas canvas, float pixelsPerUnit)
{
    public Canvas Canvas { get; } = canvas;
    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>The pixel position of a point in units.</summary>
    public Vector2 P(float x, float y) => new(Canvas.Width / 2f + x * PixelsPerUnit, Canvas.Height / 2f - y * PixelsPerUnit);

    /// <summary>A length in units as pixels.</summary>
    public float S(float units) => units * PixelsPerUnit;

    /// <summary>The unit position of a pixel position.</summary>
    public Vector2 Units(Vector2 pixel) => new((pixel.X - Canvas.Width / 2f) / PixelsPerUnit, (Canvas.Height / 2f - pixel.Y) / PixelsPerUnit);

    public Shape Circle(float x, float y, float radius) => Shape.Circle(P(x, y), S(radius));

    public Shape Ellipse(float x, float y, float radiusX, float radiusY, float angle = 0f) => Shape.Ellipse(P(x, y), S(radiusX), S(radiusY), -angle);

    /// <summary>A rectangle between two corners in units.</summary>
    public Shape Rect(float x0, float y0, float x1, float y1, float corner = 0f)
    {
        var a = P(x0, y0);
        var b = P(x1, y1);
        return Shape.Rect((a + b) / 2f, Vector2.Abs(b - a) / 2f, S(corner));
    }

    /// <summary>A rectangle of the given size centred on a point, turned by <paramref name="angle"/> radians (counter-clockwise).</summary>
    public Shape Rect(float x, float y, float width, float height, float corner, float angle) =>
        Shape.Rect(P(x, y), new Vector2(S(width) / 2f, S(height) / 2f), S(corner), -angle);

    public Shape Capsule(float x0, float y0, float x1, float y1, float radius) => Shape.Capsule(P(x0, y0), P(x1, y1), S(radius));

    public Shape Polygon(params (float X, float Y)[] points) => Shape.Polygon(points.Select(p => P(p.X, p.Y)).ToArray());

    public Shape Stroke(float radius, params (float X, float Y)[] points) => Shape.Stroke(points.Select(p => P(p.X, p.Y)).ToArray(), S(radius));
}
