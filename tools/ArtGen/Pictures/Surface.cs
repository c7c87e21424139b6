using System.Numerics;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>Finishes shared by the tiles: grain, mottling, specks and pebbles.</summary>
public static class Surface
{
    /// <summary>Per-pixel brightness jitter of ±<paramref name="amount"/>.</summary>
    public static void Grain(Canvas canvas, Noise noise, float amount) =>
        canvas.Adjust((p, c) => c.Shade(1f + amount * (noise.Hash((int)p.X, (int)p.Y) * 2f - 1f)));

    /// <summary>Large soft patches towards <paramref name="stain"/> where the noise is high.</summary>
    public static void Mottle(Canvas canvas, Noise noise, int cells, Rgba stain, float strength, float threshold = 0.5f) =>
        canvas.Adjust((p, c) =>
        {
            var n = noise.Fbm(p, canvas.Width, cells, 4);
            var t = Math.Clamp((n - threshold) / (1f - threshold), 0f, 1f) * strength;
            return Rgba.Lerp(c, stain.WithAlpha(c.A), t);
        });

    /// <summary>Tiny dots of random size, each coloured by <paramref name="color"/>.</summary>
    public static void Specks(Canvas canvas, Rng rng, int count, float minRadius, float maxRadius, Func<Rng, Rgba> color)
    {
        for (var i = 0; i < count; i++)
        {
            var at = new Vector2(rng.Range(0f, canvas.Width), rng.Range(0f, canvas.Height));
            canvas.Fill(Shape.Circle(at, rng.Range(minRadius, maxRadius)), color(rng));
        }
    }

    /// <summary>Small stones with a soft shadow to the lower right and a lit upper left.</summary>
    public static void Pebbles(Canvas canvas, Rng rng, int count, float minRadius, float maxRadius, Rgba tone)
    {
        for (var i = 0; i < count; i++)
        {
            var at = new Vector2(rng.Range(0f, canvas.Width), rng.Range(0f, canvas.Height));
            var rx = rng.Range(minRadius, maxRadius);
            var ry = rx * rng.Range(0.6f, 1f);
            var angle = rng.Range(0f, MathF.PI);
            var color = tone.Shade(rng.Range(0.75f, 1.2f));
            canvas.Fill(Shape.Ellipse(at + new Vector2(1f, 1.2f), rx, ry, angle), Rgba.Black.WithAlpha(0.35f), 2f);
            var stone = Shape.Ellipse(at, rx, ry, angle);
            canvas.Fill(stone, (p, _) => color.Shade(1.15f - 0.3f * Math.Clamp(Vector2.Dot(p - at, new Vector2(0.7f, 0.7f)) / rx * 0.5f + 0.5f, 0f, 1f)));
        }
    }

    /// <summary>A thin wandering crack from a random point.</summary>
    public static void Crack(Canvas canvas, Rng rng, int steps, float stepLength, Rgba color, float width)
    {
        var at = new Vector2(rng.Range(0f, canvas.Width), rng.Range(0f, canvas.Height));
        var heading = rng.Range(0f, MathF.Tau);
        var points = new List<Vector2> { at };
        for (var i = 0; i < steps; i++)
        {
            heading += rng.Signed() * 0.6f;
            at += new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * stepLength;
            points.Add(at);
        }
        canvas.Fill(Shape.Stroke(points, width / 2f), color);
    }

    /// <summary>How far (0..1) a point of a rectangle is towards its lit upper-left edge (+) or its shaded lower-right (-).</summary>
    public static float Bevel(Vector2 p, Vector2 min, Vector2 max, float width)
    {
        var left = (p.X - min.X) / width;
        var top = (p.Y - min.Y) / width;
        var right = (max.X - p.X) / width;
        var bottom = (max.Y - p.Y) / width;
        var lit = MathF.Max(0f, 1f - MathF.Min(left, top));
        var shade = MathF.Max(0f, 1f - MathF.Min(right, bottom));
        return Math.Clamp(lit - shade, -1f, 1f);
    }
}
