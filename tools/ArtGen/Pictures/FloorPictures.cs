/*
 * Paints the floor textures, each meant to repeat without a seam. Every painter makes a wrapping
 * canvas, lays down a base colour, adds its pattern and then finishes with Surface helpers, so
 * later steps cover earlier ones. Seamlessness rests on three things together: the wrapping
 * canvas, noise measured against the tile size, and patterns that repeat a whole number of times
 * across it. The random generator is shared by all steps of a painter, so adding or reordering
 * draws changes everything painted after them.
 */
using System.Numerics;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>Floor tiles: 128 x 128 pixels at 64 pixels a unit (2 x 2 units), seamless both ways.</summary>
public static class FloorPictures
{
    /// <summary>
    /// The tile, plank and pitch sizes below must divide this. The checkerboard and the staggered
    /// treads also need an even count, which 128 / 32 = 4 and 128 / 8 = 16 give, or the pattern
    /// would clash where copies meet.
    /// </summary>
    public const int Size = 128;

    public static IEnumerable<PictureFile> Files() =>
    [
        ArtCatalog.Picture("floors/concrete.png", Concrete),
        ArtCatalog.Picture("floors/tiles.png", Tiles),
        ArtCatalog.Picture("floors/sand.png", Sand),
        ArtCatalog.Picture("floors/dirt.png", Dirt),
        ArtCatalog.Picture("floors/wood.png", Wood),
        ArtCatalog.Picture("floors/metal.png", Metal),
    ];

    public static Canvas Concrete(Rng rng)
    {
        var canvas = new Canvas(Size, Size, tiles: true);
        var noise = new Noise(rng.Seed());
        var baseColor = Rgba.Bytes(132, 132, 128);
        canvas.Paint(p => baseColor.Shade(0.86f + 0.26f * noise.Fbm(p, Size, 4, 5)));
        // The stains get their own noise, so they do not simply follow the light and dark of the
        // base.
        Surface.Mottle(canvas, new Noise(rng.Seed()), 2, Rgba.Bytes(104, 102, 96), 0.6f, 0.55f);
        Surface.Grain(canvas, noise, 0.05f);
        Surface.Specks(canvas, rng, 260, 0.35f, 0.9f, r => (r.Chance(0.5f) ? Rgba.Bytes(90, 90, 88) : Rgba.Bytes(170, 170, 165)).WithAlpha(r.Range(0.3f, 0.7f)));
        // Cracks go down before the joints, so the joint lines run unbroken over them.
        for (var i = 0; i < 2; i++) Surface.Crack(canvas, rng, 14, 3f, Rgba.Bytes(70, 70, 68, 110), 0.9f);
        // Expansion joints between slabs of one unit.
        foreach (var at in new[] { 0f, Size / 2f })
        {
            // The joint at 0 is centred on the tile's edge, from -0.8 to 0.8, and relies on
            // wrapping to put its other half on the far side.
            canvas.Fill(Shape.Rect(new Vector2(at, Size / 2f), new Vector2(0.8f, Size / 2f)), Rgba.Bytes(78, 78, 76, 200));
            canvas.Fill(Shape.Rect(new Vector2(Size / 2f, at), new Vector2(Size / 2f, 0.8f)), Rgba.Bytes(78, 78, 76, 200));
        }
        return canvas;
    }

    public static Canvas Tiles(Rng rng)
    {
        const int tile = 32;
        const float grout = 1.5f;
        var canvas = new Canvas(Size, Size, tiles: true);
        var noise = new Noise(rng.Seed());
        // This is the grout: the tiles are laid over it and it stays visible only between them.
        canvas.Paint(_ => Rgba.Bytes(120, 112, 100));
        for (var ty = 0; ty < Size / tile; ty++)
            for (var tx = 0; tx < Size / tile; tx++)
            {
                // Each tile is inset on all sides, so the first covers 1.5 to 30.5 and neighbours
                // are 3 pixels apart.
                var min = new Vector2(tx * tile + grout, ty * tile + grout);
                var max = new Vector2((tx + 1) * tile - grout, (ty + 1) * tile - grout);
                var checker = (tx + ty) % 2 == 0;
                // The tone is drawn once per tile, outside the fill callback, so a tile is even in
                // itself but differs slightly from the next.
                var color = (checker ? Rgba.Bytes(204, 194, 174) : Rgba.Bytes(184, 170, 146)).Shade(rng.Range(0.95f, 1.04f));
                canvas.Fill(Shape.Rect((min + max) / 2f, (max - min) / 2f, 1.5f), (p, _) =>
                    color.Shade(1f + 0.08f * Surface.Bevel(p, min, max, 3f) + 0.06f * (noise.Fbm(p, Size, 8, 3) - 0.5f)));
            }
        Surface.Grain(canvas, noise, 0.025f);
        Surface.Specks(canvas, rng, 40, 0.4f, 1.1f, r => Rgba.Bytes(110, 100, 90, 120));
        return canvas;
    }

    public static Canvas Sand(Rng rng)
    {
        var canvas = new Canvas(Size, Size, tiles: true);
        var noise = new Noise(rng.Seed());
        // The ripples bend by a separate noise, so their curves are independent of the sand's
        // patches.
        var ripple = new Noise(rng.Seed());
        var baseColor = Rgba.Bytes(200, 174, 124);
        canvas.Paint(p =>
        {
            var u = p.X / Size;
            var v = p.Y / Size;
            // Whole waves across the tile, bent by noise, so the ripples tile too.
            var wave = MathF.Sin(MathF.Tau * (3f * v + 1f * u + 0.35f * ripple.Fbm(u, v, 3, 3, 3)));
            // The ripple is deliberately faint beside the noise: at noise 0.5 the shade moves only
            // between 0.945 and 1.015.
            return baseColor.Shade(0.9f + 0.16f * noise.Fbm(p, Size, 3, 4) + 0.035f * wave);
        });
        Surface.Grain(canvas, noise, 0.07f);
        Surface.Pebbles(canvas, rng, 10, 0.8f, 1.8f, Rgba.Bytes(150, 130, 100));
        Surface.Specks(canvas, rng, 220, 0.3f, 0.7f, r => (r.Chance(0.6f) ? Rgba.Bytes(150, 124, 86) : Rgba.Bytes(230, 214, 170)).WithAlpha(0.6f));
        return canvas;
    }

    public static Canvas Dirt(Rng rng)
    {
        var canvas = new Canvas(Size, Size, tiles: true);
        var noise = new Noise(rng.Seed());
        var baseColor = Rgba.Bytes(112, 88, 64);
        // The shade is centred on 1 at noise 0.5 and swings by 0.18 either way, more than the
        // concrete's 0.13, for a rougher look.
        canvas.Paint(p => baseColor.Shade(0.82f + 0.36f * noise.Fbm(p, Size, 4, 5, 0.6f)));
        Surface.Mottle(canvas, new Noise(rng.Seed()), 2, Rgba.Bytes(74, 58, 44), 0.7f, 0.5f);
        Surface.Grain(canvas, noise, 0.08f);
        // Pebbles follow the grain so that it does not roughen them, while the specks after them
        // may land on top.
        Surface.Pebbles(canvas, rng, 26, 0.8f, 2.6f, Rgba.Bytes(128, 118, 104));
        Surface.Specks(canvas, rng, 160, 0.3f, 0.8f, r => Rgba.Bytes(60, 46, 34, 150));
        return canvas;
    }

    public static Canvas Wood(Rng rng)
    {
        const int plank = 16;
        var canvas = new Canvas(Size, Size, tiles: true);
        var noise = new Noise(rng.Seed());
        var grain = new Noise(rng.Seed());
        // The dark ground shows through as the gaps between boards.
        canvas.Paint(_ => Rgba.Bytes(60, 40, 24));
        for (var row = 0; row < Size / plank; row++)
        {
            var y0 = row * plank + 0.5f;
            var y1 = (row + 1) * plank - 0.5f;
            // Two boards a row, the joints staggered from row to row.
            var joint = rng.Range(0f, Size);
            for (var board = 0; board < 2; board++)
            {
                // Boards may run past the right edge and wrap round. With the joint at 100 they
                // cover 100.5 to 163.5 and 164.5 to 227.5, leaving one-pixel gaps.
                var x0 = joint + board * Size / 2f + 0.5f;
                var x1 = x0 + Size / 2f - 1f;
                var tone = Rgba.Bytes(150, 104, 62).Shade(rng.Range(0.82f, 1.12f));
                // A phase for each board shifts its rings, so the figure breaks at the joints as
                // in separate pieces of timber.
                var phase = rng.Range(0f, 10f);
                var min = new Vector2(x0, y0);
                var max = new Vector2(x1, y1);
                canvas.Fill(Shape.Rect((min + max) / 2f, (max - min) / 2f), (p, _) =>
                {
                    var u = p.X / Size;
                    var v = p.Y / Size;
                    // Few cells across and many down stretch the noise into long streaks along the
                    // board.
                    var streak = grain.Fbm(u, v, 2, 32, 3);
                    // The rings repeat about every 4.8 pixels (tau / 1.3). That is not a whole
                    // number per tile, but the top and bottom edges fall in a gap between planks,
                    // where no ring has to match.
                    var rings = MathF.Sin((v * Size + phase + 6f * grain.Fbm(u, v, 4, 4, 2)) * 1.3f);
                    return tone.Shade(0.86f + 0.24f * streak + 0.05f * rings + 0.06f * Surface.Bevel(p, min, max, 2f));
                });
                var nailX = x0 + 3f;
                canvas.Fill(Shape.Circle(new Vector2(nailX, y0 + 4f), 0.9f), Rgba.Bytes(50, 40, 34));
                canvas.Fill(Shape.Circle(new Vector2(nailX, y1 - 4f), 0.9f), Rgba.Bytes(50, 40, 34));
            }
        }
        Surface.Grain(canvas, noise, 0.03f);
        return canvas;
    }

    public static Canvas Metal(Rng rng)
    {
        const int pitch = 8;
        var canvas = new Canvas(Size, Size, tiles: true);
        var noise = new Noise(rng.Seed());
        var baseColor = Rgba.Bytes(128, 132, 138);
        // One cell across by 24 down gives brushed streaks; the second noise adds broad, soft
        // patches.
        canvas.Paint(p => baseColor.Shade(0.9f + 0.12f * noise.Fbm(p.X / Size, p.Y / Size, 1, 24, 3) + 0.06f * noise.Fbm(p, Size, 3, 3)));
        // Raised diamond treads in a staggered grid, lit from the upper left.
        for (var gy = 0; gy < Size / pitch; gy++)
            for (var gx = 0; gx < Size / pitch; gx++)
            {
                // Odd rows shift by half a pitch, so their last tread is centred at x = 128, right
                // on the edge, and needs the canvas to wrap.
                var centre = new Vector2(gx * pitch + pitch / 2f + (gy % 2) * pitch / 2f, gy * pitch + pitch / 2f);
                var angle = gy % 2 == 0 ? MathF.PI / 4f : -MathF.PI / 4f;
                var tread = Shape.Rect(centre, new Vector2(2.8f, 0.9f), 0.8f, angle);
                // The shadow is the same shape moved 0.7 pixels down and right. It must come
                // before the tread, which then leaves only a thin dark sliver showing.
                canvas.Fill(Shape.Rect(centre + new Vector2(0.7f, 0.7f), new Vector2(2.8f, 0.9f), 0.8f, angle), Rgba.Bytes(60, 62, 66, 150));
                canvas.Fill(tread, Rgba.Bytes(168, 172, 178));
            }
        // The plate seams come after the treads and cut across those of the odd rows centred on x
        // = 64 and 128.
        foreach (var at in new[] { 0f, Size / 2f })
        {
            canvas.Fill(Shape.Rect(new Vector2(at, Size / 2f), new Vector2(0.7f, Size / 2f)), Rgba.Bytes(58, 60, 64, 220));
            canvas.Fill(Shape.Rect(new Vector2(Size / 2f, at), new Vector2(Size / 2f, 0.7f)), Rgba.Bytes(58, 60, 64, 220));
        }
        Surface.Grain(canvas, noise, 0.03f);
        return canvas;
    }
}
