using System.Numerics;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>The bomb-site letters as strokes in a unit box (x right, y up, 0..1), for painting at any size.</summary>
public static class Glyphs
{
    /// <summary>The letter's strokes as shape, placed with its box's centre at <paramref name="centre"/> (pixels) and <paramref name="height"/> pixels tall.</summary>
    public static Shape Letter(char letter, Vector2 centre, float height, float strokeWidth)
    {
        var strokes = letter switch
        {
            'A' => new[]
            {
                new[] { (0.08f, 0f), (0.5f, 1f), (0.92f, 0f) },
                [(0.26f, 0.36f), (0.74f, 0.36f)],
            },
            'B' => [[(0.14f, 0f), (0.14f, 1f)], Bowl(1f, 0.53f, 0.64f), Bowl(0.53f, 0f, 0.7f)],
            _ => throw new ArgumentOutOfRangeException(nameof(letter), "No glyph for " + letter),
        };
        Shape? shape = null;
        foreach (var stroke in strokes)
        {
            var points = stroke.Select(p => centre + new Vector2((p.Item1 - 0.5f) * height * 0.8f, (0.5f - p.Item2) * height)).ToArray();
            var part = Shape.Stroke(points, strokeWidth / 2f);
            shape = shape == null ? part : shape.Union(part);
        }
        return shape!;
    }

    // A "B" bowl: out from the stem along the top, round the right, back along the bottom.
    private static (float, float)[] Bowl(float top, float bottom, float reach)
    {
        var radius = (top - bottom) / 2f;
        var middle = (top + bottom) / 2f;
        var straight = reach - radius;
        var points = new List<(float, float)> { (0.14f, top) };
        for (var i = 0; i <= 12; i++)
        {
            var a = MathF.PI / 2f - MathF.PI * i / 12f;
            points.Add((straight + MathF.Cos(a) * radius, middle + MathF.Sin(a) * radius));
        }
        points.Add((0.14f, bottom));
        return points.ToArray();
    }
}
