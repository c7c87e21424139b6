/*
 * Paints the game's short-lived effect sprites, each on a canvas of its own that starts empty and
 * is built up from the back layer forwards. Files pairs each path with its painter. All positions
 * are in pixels with y growing downwards, so "up" is negative y. Fill callbacks receive the pixel
 * and its distance d to the shape's edge, negative inside, so -d serves as depth. The muzzle
 * flash, flame and explosion take their colours from Heat, so a change there alters all three.
 */
using System.Numerics;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>Short-lived effects at 128 pixels a unit, on clear backgrounds, pointing up where they have a direction.</summary>
public static class EffectPictures
{
    public static readonly Rgba Blood = Rgba.Bytes(124, 14, 18);

    /// <summary>
    /// Dot uses no randomness, so a lambda drops the generator to fit the painter signature that
    /// the others match directly.
    /// </summary>
    public static IEnumerable<PictureFile> Files() =>
    [
        ArtCatalog.Picture("effects/muzzle_flash.png", MuzzleFlash),
        ArtCatalog.Picture("effects/impact_spark.png", Spark),
        ArtCatalog.Picture("effects/blood.png", BloodSpot),
        ArtCatalog.Picture("effects/smoke_puff.png", SmokePuff),
        ArtCatalog.Picture("effects/flame.png", Flame),
        ArtCatalog.Picture("effects/explosion.png", Explosion),
        ArtCatalog.Picture("effects/dot.png", _ => Dot()),
    ];

    /// <summary>48 x 80: a flash leaving the muzzle at the bottom centre, upwards.</summary>
    public static Canvas MuzzleFlash(Rng rng)
    {
        var canvas = new Canvas(48, 80);
        var root = new Vector2(24f, 72f);
        var petals = new[] { (0f, 30f, 7f), (0.75f, 16f, 4f), (-0.75f, 16f, 4f), (0.3f, 22f, 4f), (-0.3f, 22f, 4f) };
        foreach (var (angle, length, width) in petals)
        {
            var stretch = length * rng.Range(0.9f, 1.1f);
            var along = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            // The centre lies one half-length out, so the petal starts at the root and ends at
            // twice stretch. The middle petal at stretch 30 runs from y 72 to y 12, and its heat
            // falls from 1 to 0 over those 60 pixels.
            var centre = root + along * stretch;
            canvas.Fill(Shape.Ellipse(centre, width, stretch, angle), (p, _) => Heat(1f - Vector2.Distance(p, root) / (stretch * 2f)), 3f);
        }
        // The farthest point of this disc is 13 pixels from the root, where heat is 1 - 13/20 =
        // 0.35, so the muzzle stays bright where the petals meet.
        canvas.Fill(Shape.Circle(root - new Vector2(0f, 6f), 7f), (p, _) => Heat(1f - Vector2.Distance(p, root) / 20f), 3f);
        return canvas;
    }

    /// <summary>48 x 48: hot streaks flying from the centre.</summary>
    public static Canvas Spark(Rng rng)
    {
        var canvas = new Canvas(48, 48);
        var centre = new Vector2(24f, 24f);
        canvas.Fill(Shape.Circle(centre, 6f), Rgba.Bytes(255, 220, 140, 160), 8f);
        for (var i = 0; i < 9; i++)
        {
            var angle = rng.Range(0f, MathF.Tau);
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // The longest streak ends at 21 plus its radius of 1, which keeps it inside the 24
            // pixels from centre to edge.
            var length = rng.Range(9f, 21f);
            canvas.Fill(Shape.Capsule(centre + direction * 2f, centre + direction * length, 1f), (p, _) =>
                Rgba.Lerp(Rgba.Bytes(255, 250, 220), Rgba.Bytes(255, 170, 60, 0), Vector2.Distance(p, centre) / length), 1.2f);
        }
        canvas.Fill(Shape.Circle(centre, 2.5f), Rgba.White);
        return canvas;
    }

    /// <summary>64 x 64: a splash of blood with droplets round it.</summary>
    public static Canvas BloodSpot(Rng rng)
    {
        const int size = 64;
        var canvas = new Canvas(size, size);
        var noise = new Noise(rng.Seed());
        var centre = new Vector2(size / 2f, size / 2f);
        // Subtracting 0.5 lets the noise push the outline both in and out; a value of 0.5 leaves
        // it unmoved.
        canvas.Fill(Shape.Circle(centre, 13f).Roughen(p => noise.Fbm(p, size, 5, 3) - 0.5f, 14f), (p, _) => Blood.Shade(0.8f + 0.4f * noise.Fbm(p, size, 10, 2)).WithAlpha(0.92f), 1.5f);
        for (var i = 0; i < 14; i++)
        {
            var angle = rng.Range(0f, MathF.Tau);
            // Droplets reach at most 28 + 2.4 = 30.4 pixels out, inside the 32 available.
            var at = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * rng.Range(16f, 28f);
            canvas.Fill(Shape.Circle(at, rng.Range(0.8f, 2.4f)), Blood.WithAlpha(0.9f));
        }
        return canvas;
    }

    /// <summary>128 x 128: a soft, light-grey puff, shaded on its lower right; tint it for other smokes.</summary>
    public static Canvas SmokePuff(Rng rng)
    {
        const int size = 128;
        var canvas = new Canvas(size, size);
        var noise = new Noise(rng.Seed());
        var centre = new Vector2(size / 2f, size / 2f);
        var puff = Shape.Circle(centre, 48f).Roughen(p => noise.Fbm(p, size, 4, 3) - 0.5f, 28f);
        canvas.Fill(puff, (p, d) =>
        {
            // Positive x and y both point to the lower right, so 50 pixels that way gives about
            // 0.76, the centre 0.92 and the upper left about 1.08.
            var shade = 0.92f - 0.16f * Math.Clamp(Vector2.Dot(p - centre, new Vector2(0.7f, 0.7f)) / 50f, -1f, 1f);
            // Density climbs with depth: nothing at the edge, half at 9 pixels in, full from 18,
            // then thinned by up to 30% where the noise is low.
            var density = Math.Clamp(-d / 18f, 0f, 1f) * (0.7f + 0.3f * noise.Fbm(p, size, 8, 3));
            return new Rgba(shade, shade, shade * 0.98f, 0.92f * density);
        }, 4f);
        return canvas;
    }

    /// <summary>64 x 96: one tongue of flame, its base at the bottom.</summary>
    public static Canvas Flame(Rng rng)
    {
        var canvas = new Canvas(64, 96);
        var noise = new Noise(rng.Seed());
        // The circle spans x 11 to 53, the same as the polygon's base, so the two join without a
        // shoulder. The noise divides x and y separately because the canvas is not square.
        var tongue = Shape.Circle(new Vector2(32f, 68f), 21f).Union(Shape.Polygon([new Vector2(11f, 64f), new Vector2(30f, 4f), new Vector2(40f, 30f), new Vector2(53f, 64f)]))
            .Roughen(p => noise.Fbm(p.X / 64f, p.Y / 96f, 3, 4, 3) - 0.5f, 10f);
        canvas.Fill(tongue, (p, d) =>
        {
            var height = Math.Clamp((90f - p.Y) / 84f, 0f, 1f);
            var core = Math.Clamp(-d / 16f, 0f, 1f);
            // Deep inside, heat is 1 at the base but 0.55 at the tip. The alpha ramp takes only 4
            // pixels against the core's 16, so the body is solid well before it is hot.
            return Heat(0.25f + 0.75f * core * (1f - height * 0.6f)).WithAlpha(Math.Clamp(-d / 4f, 0f, 1f));
        }, 3f);
        return canvas;
    }

    /// <summary>192 x 192: a fireball with a smoky rim.</summary>
    public static Canvas Explosion(Rng rng)
    {
        const int size = 192;
        var canvas = new Canvas(size, size);
        var noise = new Noise(rng.Seed());
        var centre = new Vector2(size / 2f, size / 2f);
        canvas.Fill(Shape.Circle(centre, 70f).Roughen(p => noise.Fbm(p, size, 6, 3) - 0.5f, 36f), (p, _) =>
            Rgba.Bytes(58, 50, 46).Shade(0.8f + 0.5f * noise.Fbm(p, size, 12, 3)).WithAlpha(0.75f), 8f);
        // The fire goes over the smoke with a smaller radius and its own roughness, leaving a rim
        // of uneven width. Heat is transparent at 0, so the fire's edge melts into the smoke.
        canvas.Fill(Shape.Circle(centre, 56f).Roughen(p => noise.Fbm(p, size, 8, 3) - 0.5f, 30f), (p, d) =>
        {
            var core = Math.Clamp(-d / 46f, 0f, 1f) * (0.75f + 0.35f * noise.Fbm(p, size, 10, 3));
            return Heat(core);
        }, 5f);
        return canvas;
    }

    /// <summary>32 x 32: a soft white dot fading to nothing at its edge, for particles to tint.</summary>
    public static Canvas Dot()
    {
        var canvas = new Canvas(32, 32);
        canvas.Paint(p =>
        {
            // The clamp matters in the corners: there the ratio is about 1.46, and squaring 1 -
            // 1.46 would bring back an alpha near 0.21.
            var r = Math.Clamp(Vector2.Distance(p, new Vector2(16f, 16f)) / 15.5f, 0f, 1f);
            return Rgba.White.WithAlpha((1f - r) * (1f - r));
        });
        return canvas;
    }

    /// <summary>Fire colours from the cool edge (0: dark red, faint) to the hot core (1: nearly white).</summary>
    private static Rgba Heat(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Neighbouring bands share their end colours at 0.35 and 0.7, so there is no visible step.
        // For example, 0.175 is halfway through the first band, with alpha about 115 of 255.
        return t < 0.35f ? Rgba.Lerp(Rgba.Bytes(150, 30, 10, 0), Rgba.Bytes(235, 90, 20, 230), t / 0.35f)
            : t < 0.7f ? Rgba.Lerp(Rgba.Bytes(235, 90, 20, 230), Rgba.Bytes(255, 190, 60), (t - 0.35f) / 0.35f)
            : Rgba.Lerp(Rgba.Bytes(255, 190, 60), Rgba.Bytes(255, 250, 225), (t - 0.7f) / 0.3f);
    }
}
