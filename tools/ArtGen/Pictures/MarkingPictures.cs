using System.Numerics;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>Paint on the floor at 64 pixels a unit: the bomb-site letters and the spawn areas' tint.</summary>
public static class MarkingPictures
{
    public static readonly Rgba SitePaint = Rgba.Bytes(240, 150, 40);

    public static IEnumerable<PictureFile> Files() =>
    [
        ArtCatalog.Picture("markings/site_a.png", rng => Site(rng, 'A')),
        ArtCatalog.Picture("markings/site_b.png", rng => Site(rng, 'B')),
        ArtCatalog.Picture("markings/spawn_ct.png", _ => Spawn(Palette.CounterTerrorist)),
        ArtCatalog.Picture("markings/spawn_t.png", _ => Spawn(Palette.Terrorist)),
    ];

    /// <summary>128 x 128 (2 x 2 units), clear background: the site letter in a ring, sprayed and worn.</summary>
    public static Canvas Site(Rng rng, char letter)
    {
        const int size = 128;
        var canvas = new Canvas(size, size);
        var wear = new Noise(rng.Seed());
        var centre = new Vector2(size / 2f, size / 2f);
        var paint = Glyphs.Letter(letter, centre, 62f, 11f).Union(Shape.Circle(centre, 55f).Outline(6f));
        var worn = paint.Roughen(p => wear.Fbm(p, size, 16, 3) - 0.5f, 3f);
        canvas.Fill(worn, (p, _) =>
        {
            var flake = wear.Fbm(p, size, 32, 2);
            return SitePaint.WithAlpha(flake > 0.68f ? 0.35f : 0.85f);
        }, 1.6f);
        return canvas;
    }

    /// <summary>64 x 64, seamless: a thin wash of the side's colour with faint diagonal stripes, laid over the floor.</summary>
    public static Canvas Spawn(Rgba side)
    {
        const int size = 64;
        const float stripe = 16f;
        var canvas = new Canvas(size, size, tiles: true);
        canvas.Paint(p =>
        {
            var phase = (p.X + p.Y) % stripe / stripe;
            var band = MathF.Max(0f, 1f - MathF.Abs(phase - 0.5f) * 4f);
            return side.WithAlpha(0.14f + 0.1f * band);
        });
        return canvas;
    }
}
