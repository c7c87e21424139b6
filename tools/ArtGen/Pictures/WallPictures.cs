/*
 * Builds each picture by layering fills on a new canvas from back to front, so a later fill covers
 * an earlier one. Files pairs an output path with the method that draws it. Methods given an rng
 * take noise seeds, sizes, tones and positions from it in sequence, so adding, dropping or moving
 * a draw alters what follows in that picture. Surface.Bevel lights edges from the upper left, and
 * the offset shadows fall down or down-right to agree with it. BrokenBoards and BrokenPanel share
 * Wreckage and differ only in tones and counts.
 */
using System.Numerics;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>
/// What stands on the floor, seen from above, at 64 pixels a unit: the top of a tall wall, crates of low
/// cover, railings and the two kinds of breakable wall with their wreckage.
/// </summary>
public static class WallPictures
{
    public static IEnumerable<PictureFile> Files() =>
    [
        ArtCatalog.Picture("walls/wall.png", Wall),
        ArtCatalog.Picture("walls/crate.png", Crate),
        ArtCatalog.Picture("walls/railing.png", _ => Railing()),
        ArtCatalog.Picture("walls/boards.png", Boards),
        ArtCatalog.Picture("walls/panel.png", Panel),
        ArtCatalog.Picture("walls/boards_broken.png", BrokenBoards),
        ArtCatalog.Picture("walls/panel_broken.png", BrokenPanel),
    ];

    /// <summary>128 x 128, seamless: dressed stone blocks with mortar, lit from the upper left.</summary>
    public static Canvas Wall(Rng rng)
    {
        const int size = 128;
        const int course = 32;
        const float mortar = 1.6f;
        var canvas = new Canvas(size, size, tiles: true);
        var noise = new Noise(rng.Seed());
        canvas.Paint(p => Rgba.Bytes(58, 54, 50).Shade(0.9f + 0.2f * noise.Fbm(p, size, 8, 2)));
        for (var row = 0; row < size / course; row++)
        {
            // Odd rows start near 16, give or take 4, so upright joints don't line up between
            // rows. A row still spans exactly 128 pixels from its own start, and what passes the
            // right edge relies on the tiling canvas to wrap round.
            var x = row % 2 == 0 ? 0f : course / 2f + rng.Range(-4f, 4f);
            var end = x + size;
            // The one-pixel slack stops float rounding from adding a sliver of a block at the end
            // of a shifted row.
            while (x < end - 1f)
            {
                // Blocks are 32 or 48 wide, cut to what is left of the row. A remainder under 16
                // is joined to the current block, which then ends exactly at the row's end. On an
                // even row, 48 + 32 + 32 leaves 16, which is not under 16, so a 16-wide block
                // closes the row.
                var width = MathF.Min(end - x, rng.Chance(0.5f) ? course : course * 1.5f);
                if (end - x - width < course / 2f) width = end - x;
                // The inset on both sides leaves a 3.2-pixel joint between neighbours, where the
                // mortar painted first shows through.
                var min = new Vector2(x + mortar, row * course + mortar);
                var max = new Vector2(x + width - mortar, (row + 1) * course - mortar);
                var tone = Rgba.Bytes(142, 136, 126).Shade(rng.Range(0.85f, 1.1f));
                var wobble = new Noise(rng.Seed());
                // Each block has its own noise, so edges wear differently; taking off 0.5 lets the
                // edge move both in and out.
                var block = Shape.Rect((min + max) / 2f, (max - min) / 2f, 2.5f)
                    .Roughen(p => wobble.Fbm(p, size, 16, 2) - 0.5f, 2f);
                canvas.Fill(block, (p, _) => tone.Shade(1f + 0.16f * Surface.Bevel(p, min, max, 4f) + 0.18f * (noise.Fbm(p, size, 16, 4) - 0.5f)));
                x += width;
            }
        }
        // Grain adjusts the whole canvas, so it comes after the blocks to cover stone and mortar
        // alike; the specks laid afterwards stay free of it.
        Surface.Grain(canvas, noise, 0.04f);
        Surface.Specks(canvas, rng, 60, 0.4f, 1f, r => Rgba.Bytes(70, 66, 60, 140));
        return canvas;
    }

    /// <summary>64 x 64 (one unit): a wooden crate from above, frame boards round a braced lid; repeats as a row of crates.</summary>
    public static Canvas Crate(Rng rng)
    {
        const int size = 64;
        var canvas = new Canvas(size, size);
        var grain = new Noise(rng.Seed());
        var wood = Rgba.Bytes(164, 118, 66);
        // Swapping the cell counts turns the grain: 2 cells by 16 over 64 pixels gives streaks
        // about 32 long and 4 high, running along x, and 16 by 2 gives upright ones.
        Rgba Grain(Vector2 p, Rgba tone, bool across) =>
            tone.Shade(0.86f + 0.26f * (across ? grain.Fbm(p.X / size, p.Y / size, 2, 16, 3) : grain.Fbm(p.X / size, p.Y / size, 16, 2, 3)));
        canvas.Fill(Shape.Rect(new Vector2(32f, 32f), new Vector2(32f, 32f), 2f), Rgba.Bytes(52, 36, 22));
        // Lid planks across, then the braces corner to corner, then the frame on top.
        for (var i = 0; i < 4; i++)
        {
            // Planks sit 12 apart but are 10.8 high, so 1.2 pixels of the dark base show between
            // them. They fill 8 to 56 both ways, just the opening the frame leaves.
            var y0 = 8f + i * 12f;
            var tone = wood.Shade(rng.Range(0.85f, 1.05f));
            canvas.Fill(Shape.Rect(new Vector2(32f, y0 + 6f), new Vector2(24f, 5.4f)), (p, _) => Grain(p, tone, true).Shade(0.92f));
        }
        var brace = wood.Shade(1.05f);
        // The shadow has the brace's own line but is 0.8 wider in radius and softer, so it shows
        // as a dark rim on both sides.
        canvas.Fill(Shape.Capsule(new Vector2(10f, 10f), new Vector2(54f, 54f), 4.8f), Rgba.Black.WithAlpha(0.3f), 2f);
        canvas.Fill(Shape.Capsule(new Vector2(10f, 10f), new Vector2(54f, 54f), 4f), (p, _) => Grain(p, brace, false));
        var frame = wood.Shade(1.12f);
        // The flag runs the grain along each board's length. The boards overlap at the corners,
        // where the two side boards, drawn last, lie on top.
        foreach (var (centre, half, across) in new[]
                 {
                     (new Vector2(32f, 4.5f), new Vector2(30f, 3.5f), true), (new Vector2(32f, 59.5f), new Vector2(30f, 3.5f), true),
                     (new Vector2(4.5f, 32f), new Vector2(3.5f, 30f), false), (new Vector2(59.5f, 32f), new Vector2(3.5f, 30f), false),
                 })
        {
            var min = centre - half;
            var max = centre + half;
            canvas.Fill(Shape.Rect(centre, half, 1f), (p, _) => Grain(p, frame, across).Shade(1f + 0.12f * Surface.Bevel(p, min, max, 2f)));
        }
        foreach (var corner in new[] { new Vector2(4.5f, 4.5f), new Vector2(59.5f, 4.5f), new Vector2(4.5f, 59.5f), new Vector2(59.5f, 59.5f) })
        {
            canvas.Fill(Shape.Circle(corner, 1.4f), Rgba.Bytes(70, 70, 74));
            canvas.Fill(Shape.Circle(corner - new Vector2(0.4f, 0.4f), 0.6f), Rgba.Bytes(170, 170, 176));
        }
        // Drawn last so that the dark rim stays unbroken over the frame and separates crates laid
        // side by side.
        canvas.Fill(Shape.Rect(new Vector2(32f, 32f), new Vector2(32f, 32f), 2f).Outline(1.4f), Rgba.Bytes(40, 28, 16));
        return canvas;
    }

    /// <summary>128 x 32 (2 x 0.5 units), seamless along x: a steel tube on posts one unit apart, its shadow below; clear elsewhere.</summary>
    public static Canvas Railing()
    {
        const int width = 128;
        const int height = 32;
        // Tiling wraps both axes, but the tube, posts and shadows keep clear of the top and
        // bottom, so only the left and right edges meet.
        var canvas = new Canvas(width, height, tiles: true);
        const float y = height / 2f;
        canvas.Fill(Shape.Rect(new Vector2(width / 2f, y + 4f), new Vector2(width / 2f, 2.6f)), Rgba.Black.WithAlpha(0.28f), 3f);
        var steel = Rgba.Bytes(150, 156, 164);
        canvas.Fill(Shape.Rect(new Vector2(width / 2f, y), new Vector2(width / 2f, 3f)), (p, _) =>
        {
            // Runs from 0 at the tube's top (y = 13) to 1 at its bottom (y = 19). The highlight
            // peaks at 0.35, about y = 15, with shade 1.25, and falls to 0.7 from about 0.8
            // downwards.
            var across = (p.Y - (y - 3f)) / 6f;
            return steel.Shade(0.7f + 0.55f * MathF.Max(0f, 1f - MathF.Abs(across - 0.35f) * 2.2f));
        });
        // The post at 0 straddles the seam and needs the wrap for its left half; with the one at
        // 64 it keeps the spacing even across repeats.
        foreach (var x in new[] { 0f, width / 2f })
        {
            var centre = new Vector2(x, y);
            canvas.Fill(Shape.Rect(centre + new Vector2(1.5f, 2.5f), new Vector2(5f, 5f), 1.5f), Rgba.Black.WithAlpha(0.3f), 2f);
            var min = centre - new Vector2(4.5f, 4.5f);
            var max = centre + new Vector2(4.5f, 4.5f);
            canvas.Fill(Shape.Rect(centre, new Vector2(4.5f, 4.5f), 1.5f), (p, _) => Rgba.Bytes(96, 100, 108).Shade(1f + 0.3f * Surface.Bevel(p, min, max, 2.5f)));
            canvas.Fill(Shape.Circle(centre, 1.6f), Rgba.Bytes(70, 72, 78));
        }
        return canvas;
    }

    /// <summary>64 x 64, seamless: upright pine boards nailed to a batten, the kind a shot breaks through.</summary>
    public static Canvas Boards(Rng rng)
    {
        const int size = 64;
        const int board = 16;
        var canvas = new Canvas(size, size, tiles: true);
        var grain = new Noise(rng.Seed());
        canvas.Paint(_ => Rgba.Bytes(48, 32, 20));
        for (var i = 0; i < size / board; i++)
        {
            // The 0.7 inset leaves 1.4-pixel dark gaps, including across the seam, since the first
            // board starts at 0.7 and the last ends at 63.3.
            var min = new Vector2(i * board + 0.7f, 0f);
            var max = new Vector2((i + 1) * board - 0.7f, size);
            var tone = Rgba.Bytes(190, 146, 92).Shade(rng.Range(0.82f, 1.08f));
            // The boards run 2 pixels past the top and bottom so that no soft end shows where
            // tiles meet.
            canvas.Fill(Shape.Rect((min + max) / 2f, new Vector2((max.X - min.X) / 2f, size / 2f + 2f)), (p, _) =>
                tone.Shade(0.86f + 0.26f * grain.Fbm(p.X / size, p.Y / size, 16, 2, 3) + 0.08f * Surface.Bevel(p, min, max, 2f)));
        }
        var batten = Rgba.Bytes(150, 110, 64);
        // The shadow covers y 28 to 40 and the batten 27 to 37, so only a soft strip below the
        // batten remains visible.
        canvas.Fill(Shape.Rect(new Vector2(size / 2f, 34f), new Vector2(size / 2f, 6f)), Rgba.Black.WithAlpha(0.3f), 3f);
        // The bevel box reaches a pixel beyond each side, which halves the end highlight at x = 0
        // and makes the seam less marked.
        canvas.Fill(Shape.Rect(new Vector2(size / 2f, 32f), new Vector2(size / 2f, 5f)), (p, _) =>
            batten.Shade(0.88f + 0.22f * grain.Fbm(p.X / size, p.Y / size, 2, 16, 3) + 0.1f * Surface.Bevel(p, new Vector2(-1f, 27f), new Vector2(size + 1f, 37f), 2f)));
        for (var i = 0; i < size / board; i++)
        {
            var nail = new Vector2(i * board + board / 2f, 32f);
            canvas.Fill(Shape.Circle(nail, 1.3f), Rgba.Bytes(64, 64, 68));
            canvas.Fill(Shape.Circle(nail - new Vector2(0.4f, 0.4f), 0.5f), Rgba.Bytes(180, 180, 186));
        }
        return canvas;
    }

    /// <summary>64 x 64, seamless: a plasterboard panel in a steel frame, screwed at the corners.</summary>
    public static Canvas Panel(Rng rng)
    {
        const int size = 64;
        var canvas = new Canvas(size, size, tiles: true);
        var noise = new Noise(rng.Seed());
        var board = Rgba.Bytes(200, 198, 186);
        canvas.Paint(p => board.Shade(0.93f + 0.1f * noise.Fbm(p, size, 4, 4) + 0.08f * Surface.Bevel(p, new Vector2(2f, 2f), new Vector2(size - 2f, size - 2f), 3f)));
        // One upright and one level strip are enough: each is centred on an edge, and wrapping
        // puts its other half on the opposite side. Neighbouring panels thus share a 4-pixel
        // frame.
        canvas.Fill(Shape.Rect(new Vector2(0f, size / 2f), new Vector2(2f, size / 2f)), Rgba.Bytes(120, 124, 130));
        canvas.Fill(Shape.Rect(new Vector2(size / 2f, 0f), new Vector2(size / 2f, 2f)), Rgba.Bytes(120, 124, 130));
        foreach (var corner in new[] { new Vector2(5f, 5f), new Vector2(size - 5f, 5f), new Vector2(5f, size - 5f), new Vector2(size - 5f, size - 5f) })
            canvas.Fill(Shape.Circle(corner, 1.1f), Rgba.Bytes(110, 110, 112));
        Surface.Grain(canvas, noise, 0.025f);
        // The crack starts anywhere and can be 25 pixels long, so it may cross an edge and relies
        // on the wrap. It follows the grain pass and keeps a plain tone.
        Surface.Crack(canvas, rng, 10, 2.5f, Rgba.Bytes(120, 118, 110, 90), 0.7f);
        return canvas;
    }

    /// <summary>64 x 64, clear background: splinters and board ends left where boards were shot away.</summary>
    public static Canvas BrokenBoards(Rng rng) => Wreckage(rng, Rgba.Bytes(180, 136, 84), Rgba.Bytes(120, 86, 52), splinters: 26, chunks: 4);

    /// <summary>64 x 64, clear background: plaster crumbs and shards where a panel was.</summary>
    public static Canvas BrokenPanel(Rng rng) => Wreckage(rng, Rgba.Bytes(206, 204, 192), Rgba.Bytes(150, 150, 144), splinters: 10, chunks: 22);

    /// <summary>
    /// Lays fine specks first, then chunks, then splinters, so the long pieces end up on top. The
    /// canvas doesn't tile, so centres keep a margin that holds the pieces themselves inside it: a
    /// chunk reaches at most 4.55 from its centre against a margin of 8, a splinter 5.5 against 6.
    /// </summary>
    private static Canvas Wreckage(Rng rng, Rgba light, Rgba dark, int splinters, int chunks)
    {
        const int size = 64;
        var canvas = new Canvas(size, size);
        Surface.Specks(canvas, rng, 90, 0.4f, 1.2f, r => Rgba.Lerp(light, dark, r.Float()).WithAlpha(r.Range(0.5f, 0.9f)));
        for (var i = 0; i < chunks; i++)
        {
            var centre = new Vector2(rng.Range(8f, size - 8f), rng.Range(8f, size - 8f));
            var points = new List<Vector2>();
            var corners = 3 + rng.Int(3);
            var radius = rng.Range(1.5f, 3.5f);
            for (var k = 0; k < corners; k++)
            {
                // Corners are spread evenly round the circle, then shifted by up to 0.3 radians.
                // Two neighbours can close in by 0.6 at most, less than the 1.05 between them even
                // with six corners, so they stay in order and the outline doesn't cross itself.
                var a = MathF.Tau * k / corners + rng.Range(-0.3f, 0.3f);
                points.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * rng.Range(0.6f, 1.3f));
            }
            canvas.Fill(Shape.Polygon(points).Grow(0.6f), Rgba.Black.WithAlpha(0.3f), 1.5f);
            canvas.Fill(Shape.Polygon(points), Rgba.Lerp(light, dark, rng.Float()));
        }
        for (var i = 0; i < splinters; i++)
        {
            var centre = new Vector2(rng.Range(6f, size - 6f), rng.Range(6f, size - 6f));
            var angle = rng.Range(0f, MathF.PI);
            var length = rng.Range(3f, 11f);
            var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length / 2f;
            var tone = Rgba.Lerp(light, dark, rng.Float());
            canvas.Fill(Shape.Capsule(centre - along + new Vector2(0.8f, 0.8f), centre + along + new Vector2(0.8f, 0.8f), 1.1f), Rgba.Black.WithAlpha(0.3f), 1.5f);
            // A kite from tail to tip, widest a little past the middle. For a length of 10, along
            // is 5 long, so the side corners lie 1 pixel beyond the centre and 1 pixel out on
            // either side.
            canvas.Fill(Shape.Polygon([centre - along, centre + along * 0.2f + new Vector2(-along.Y, along.X) * 0.2f, centre + along, centre + along * 0.2f - new Vector2(-along.Y, along.X) * 0.2f]), tone);
        }
        return canvas;
    }
}
