/*
 * Draws the weapons, grenades and gear seen from above, each from a short list of simple shapes.
 * An item's method asks Item for a drawing sized in units, adds its solid parts with Add, marks
 * their surfaces with Detail, and returns the canvas that Draw gives. Coordinates are in units
 * from the item's centre, x to the right and y towards the muzzle or top, so a gun of length 0.78
 * runs from -0.39 to 0.39. Size and coordinates must be changed together, or the item is cut off
 * or loosely framed. Nothing here is random.
 */
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>
/// The items from above at 128 pixels a unit, muzzle or top pointing up (+y), centred and tightly framed
/// (3 clear pixels round), so one picture serves in the hand, on the floor and as an icon.
/// </summary>
public static class ItemPictures
{
    /// <summary>
    /// Counted in pixels and added on both sides of each dimension, whatever the item's size.
    /// </summary>
    private const int Margin = 3;

    /// <summary>
    /// The lambdas drop the random generator, which no item needs. The flashbang, smoke and
    /// incendiary grenades share one painter and differ only in colours and holes.
    /// </summary>
    public static IEnumerable<PictureFile> Files() =>
    [
        ArtCatalog.Picture("items/ak47.png", _ => Ak47()),
        ArtCatalog.Picture("items/m4a1.png", _ => M4a1()),
        ArtCatalog.Picture("items/awp.png", _ => Awp()),
        ArtCatalog.Picture("items/nova.png", _ => Nova()),
        ArtCatalog.Picture("items/glock.png", _ => Glock()),
        ArtCatalog.Picture("items/usp.png", _ => Usp()),
        ArtCatalog.Picture("items/knife.png", _ => Knife()),
        ArtCatalog.Picture("items/hegrenade.png", _ => HeGrenade()),
        ArtCatalog.Picture("items/flashbang.png", _ => Canister(Rgba.Bytes(150, 156, 160), Rgba.Bytes(235, 235, 230), holes: false)),
        ArtCatalog.Picture("items/smoke_grenade.png", _ => Canister(Rgba.Bytes(92, 112, 96), Rgba.Bytes(200, 204, 196), holes: true)),
        ArtCatalog.Picture("items/incgrenade.png", _ => Canister(Rgba.Bytes(132, 54, 36), Rgba.Bytes(236, 184, 48), holes: false)),
        ArtCatalog.Picture("items/c4.png", _ => Bomb()),
        ArtCatalog.Picture("items/defuse_kit.png", _ => DefuseKit()),
    ];

    /// <summary>A drawing on a canvas that holds an item of the given size in units, with the margin round it.</summary>
    private static PartsDrawing Item(float width, float length) =>
        new(new Frame(new Canvas((int)MathF.Ceiling(width * ArtCatalog.SpritePixelsPerUnit) + 2 * Margin, (int)MathF.Ceiling(length * ArtCatalog.SpritePixelsPerUnit) + 2 * Margin), ArtCatalog.SpritePixelsPerUnit));

    public static Canvas Ak47()
    {
        // In pixels, 0.07 x 128 = 8.96 rounds up to 9 and 0.78 x 128 = 99.84 to 100; with the
        // margins the canvas is 15 x 106.
        var d = Item(0.07f, 0.78f);
        var f = d.Frame;
        // Parts run from the stock at the back to the muzzle, each starting at the y where its
        // neighbour ends, so moving one boundary means moving both. The sight block at 0.31 is the
        // exception and sits across the barrel.
        d.Add(f.Polygon((-0.032f, -0.39f), (0.032f, -0.39f), (0.022f, -0.17f), (-0.022f, -0.17f)), Palette.Wood, 0.6f)
            .Add(f.Rect(-0.026f, -0.17f, 0.026f, 0.05f, 0.006f), Palette.Steel, 0.7f)
            .Add(f.Rect(-0.024f, 0.05f, 0.024f, 0.19f, 0.01f), Palette.Wood.Shade(1.1f), 0.7f)
            .Add(f.Rect(-0.01f, 0.19f, 0.01f, 0.36f), Palette.DarkSteel, 0.4f)
            .Add(f.Rect(-0.016f, 0.31f, 0.016f, 0.33f), Palette.DarkSteel, 0.3f)
            .Add(f.Rect(-0.014f, 0.36f, 0.014f, 0.39f, 0.004f), Palette.DarkSteel, 0.3f)
            .Detail(f.Rect(-0.011f, -0.15f, 0.011f, 0.03f, 0.004f), Palette.Steel.Shade(1.35f))
            .Detail(f.Rect(-0.024f, 0.09f, 0.024f, 0.1f), Palette.Wood.Shade(0.7f))
            .Detail(f.Rect(-0.024f, 0.14f, 0.024f, 0.15f), Palette.Wood.Shade(0.7f));
        return d.Draw();
    }

    public static Canvas M4a1()
    {
        var d = Item(0.064f, 0.76f);
        var f = d.Frame;
        d.Add(f.Rect(-0.026f, -0.38f, 0.026f, -0.24f, 0.01f), Palette.Polymer, 0.6f)
            .Add(f.Rect(-0.011f, -0.24f, 0.011f, -0.16f), Palette.Steel, 0.5f)
            .Add(f.Rect(-0.028f, -0.16f, 0.028f, 0.06f, 0.006f), Palette.Steel.Shade(0.9f), 0.7f)
            .Add(f.Rect(-0.029f, 0.06f, 0.029f, 0.22f, 0.006f), Palette.Polymer.Shade(1.2f), 0.6f)
            .Add(f.Rect(-0.009f, 0.22f, 0.009f, 0.35f), Palette.DarkSteel, 0.4f)
            .Add(f.Rect(-0.013f, 0.35f, 0.013f, 0.38f, 0.004f), Palette.DarkSteel, 0.3f);
        // Six grooves, from 0.08 to 0.205; the last ends at 0.213, short of the handguard's front
        // at 0.22.
        for (var y = 0.08f; y < 0.21f; y += 0.025f) d.Detail(f.Rect(-0.029f, y, 0.029f, y + 0.008f), Palette.Polymer.Shade(0.7f));
        // Ten light bars along the receiver, the last ending at 0.048, before the receiver does at
        // 0.06.
        for (var y = -0.14f; y < 0.05f; y += 0.02f) d.Detail(f.Rect(-0.012f, y, 0.012f, y + 0.008f), Palette.Steel.Shade(1.4f));
        return d.Draw();
    }

    public static Canvas Awp()
    {
        // The bolt handle sticks out on the right only, but the drawing stays centred on the
        // barrel line at x = 0, so the width has to allow for it on both sides.
        var d = Item(0.15f, 0.98f);
        var f = d.Frame;
        var olive = Rgba.Bytes(78, 98, 62);
        // The scope's tube, front bell and mount come after the receiver and barrel because they
        // lie over them. The blue strip covers the last 0.005 of the bell, as its lens.
        d.Add(f.Polygon((-0.034f, -0.49f), (0.034f, -0.49f), (0.03f, -0.2f), (-0.03f, -0.2f)), olive, 0.6f)
            .Add(f.Rect(-0.028f, -0.2f, 0.028f, 0.03f, 0.006f), olive.Shade(0.9f), 0.6f)
            .Add(f.Capsule(0.02f, -0.1f, 0.068f, -0.12f, 0.008f), Palette.Steel, 0.5f)
            .Add(f.Circle(0.07f, -0.12f, 0.014f), Palette.Steel, 0.8f)
            .Add(f.Rect(-0.012f, 0.03f, 0.012f, 0.45f), Palette.DarkSteel, 0.5f)
            .Add(f.Rect(-0.019f, 0.45f, 0.019f, 0.49f, 0.005f), Palette.DarkSteel, 0.4f)
            .Add(f.Rect(-0.03f, -0.15f, 0.03f, 0.13f, 0.012f), Palette.DarkSteel, 0.8f)
            .Add(f.Rect(-0.036f, 0.09f, 0.036f, 0.14f, 0.01f), Palette.DarkSteel, 0.8f)
            .Add(f.Rect(-0.045f, -0.02f, 0.045f, 0.02f, 0.008f), Palette.Steel, 0.6f)
            .Detail(f.Rect(-0.026f, 0.135f, 0.026f, 0.14f), Rgba.Bytes(90, 140, 200));
        return d.Draw();
    }

    public static Canvas Nova()
    {
        var d = Item(0.064f, 0.72f);
        var f = d.Frame;
        // The pump, from 0.07 to 0.2, is added after the barrel it wraps round. The bead's top
        // reaches 0.353, just inside the front end at 0.36.
        d.Add(f.Polygon((-0.03f, -0.36f), (0.03f, -0.36f), (0.024f, -0.16f), (-0.024f, -0.16f)), Palette.Polymer, 0.6f)
            .Add(f.Rect(-0.026f, -0.16f, 0.026f, 0.05f, 0.008f), Palette.Steel.Shade(0.85f), 0.7f)
            .Add(f.Rect(-0.014f, 0.05f, 0.014f, 0.34f), Palette.DarkSteel, 0.5f)
            .Add(f.Rect(-0.031f, 0.07f, 0.031f, 0.2f, 0.012f), Palette.Polymer.Shade(1.25f), 0.7f)
            .Add(f.Circle(0f, 0.345f, 0.008f), Rgba.Bytes(200, 190, 150), 0.4f);
        // Five grooves fit here; the last ends at 0.186, within the pump.
        for (var y = 0.09f; y < 0.19f; y += 0.022f) d.Detail(f.Rect(-0.031f, y, 0.031f, y + 0.008f), Palette.Polymer.Shade(0.8f));
        return d.Draw();
    }

    public static Canvas Glock()
    {
        var d = Item(0.066f, 0.24f);
        var f = d.Frame;
        // The slide is added over the wider frame, so the frame shows as a rim at the sides and
        // rear, while the slide alone forms the front from 0.04 to 0.12.
        d.Add(f.Rect(-0.032f, -0.12f, 0.032f, 0.04f, 0.01f), Palette.Polymer.Shade(1.2f), 0.5f)
            .Add(f.Rect(-0.026f, -0.11f, 0.026f, 0.12f, 0.008f), Palette.Steel.Shade(0.8f), 0.6f);
        // Four grip cuts at the rear of the slide, the last ending at -0.052.
        for (var y = -0.1f; y < -0.05f; y += 0.014f) d.Detail(f.Rect(-0.026f, y, 0.026f, y + 0.006f), Palette.DarkSteel);
        // The front sight is about 1 x 1.5 pixels, so only its strong white makes it readable.
        d.Detail(f.Rect(-0.004f, 0.1f, 0.004f, 0.112f), Rgba.White);
        return d.Draw();
    }

    public static Canvas Usp()
    {
        var d = Item(0.064f, 0.34f);
        var f = d.Frame;
        // The silencer accounts for the last 0.12 of the length, from 0.05 to 0.17. Without it the
        // frame and slide would end at 0.05 and the drawing would no longer be centred.
        d.Add(f.Rect(-0.03f, -0.17f, 0.03f, -0.02f, 0.01f), Palette.Polymer, 0.5f)
            .Add(f.Rect(-0.025f, -0.16f, 0.025f, 0.05f, 0.008f), Palette.DarkSteel, 0.6f)
            .Add(f.Rect(-0.022f, 0.05f, 0.022f, 0.17f, 0.012f), Rgba.Bytes(70, 72, 76), 0.8f);
        foreach (var y in new[] { 0.08f, 0.14f }) d.Detail(f.Rect(-0.022f, y, 0.022f, y + 0.006f), Rgba.Bytes(44, 45, 48));
        // Four cuts at the rear of the slide, starting 0.01 in from its end.
        for (var y = -0.15f; y < -0.1f; y += 0.014f) d.Detail(f.Rect(-0.025f, y, 0.025f, y + 0.006f), Rgba.Bytes(20, 20, 22));
        return d.Draw();
    }

    public static Canvas Knife()
    {
        var d = Item(0.072f, 0.3f);
        var f = d.Frame;
        var blade = Rgba.Bytes(190, 196, 204);
        // The guard overlaps the handle by 0.005 and meets the blade at -0.005, so no gap opens
        // between them. The blade's corners differ left and right, which puts its tip at x = 0 but
        // gives it a longer slope on one side.
        d.Add(f.Rect(-0.017f, -0.15f, 0.017f, -0.02f, 0.01f), Rgba.Bytes(30, 30, 30), 0.6f)
            .Add(f.Rect(-0.036f, -0.025f, 0.036f, -0.005f, 0.006f), Palette.Steel, 0.5f)
            .Add(f.Polygon((-0.016f, -0.005f), (0.016f, -0.005f), (0.013f, 0.1f), (0f, 0.15f), (-0.011f, 0.11f)), blade, 0.9f)
            .Detail(f.Polygon((-0.002f, 0f), (0.005f, 0f), (0.004f, 0.1f), (0f, 0.135f), (-0.002f, 0.1f)), blade.Shade(1.2f));
        // Five grip ridges, stopping at -0.035 so that none runs onto the guard.
        for (var y = -0.13f; y < -0.03f; y += 0.022f) d.Detail(f.Rect(-0.017f, y, 0.017f, y + 0.007f), Rgba.Bytes(16, 16, 16));
        return d.Draw();
    }

    public static Canvas HeGrenade()
    {
        var d = Item(0.12f, 0.17f);
        var f = d.Frame;
        var olive = Rgba.Bytes(84, 96, 56);
        // The fuse starts at 0.025, below the body's top at 0.031, so the flat part sinks into the
        // round one. The pin's ring reaches 0.081 at the top and the body -0.081 at the bottom,
        // which keeps the whole centred.
        d.Add(f.Circle(0f, -0.025f, 0.056f), olive, 0.9f)
            .Add(f.Rect(-0.02f, 0.025f, 0.02f, 0.065f, 0.005f), Palette.Steel.Shade(1.3f), 0.5f)
            .Add(f.Capsule(0.02f, 0.06f, 0.05f, -0.02f, 0.008f), Palette.Steel.Shade(1.4f), 0.4f)
            .Detail(f.Circle(-0.032f, 0.065f, 0.016f).Outline(f.S(0.007f)), Rgba.Bytes(200, 200, 204));
        // The grooves must stay inside the round body. At x = 0.022 the circle spans about -0.0765
        // to 0.0265, and the lines run from -0.075 to 0.025.
        foreach (var x in new[] { -0.02f, 0.02f }) d.Detail(f.Rect(x - 0.002f, -0.075f, x + 0.002f, 0.025f), olive.Shade(0.7f));
        // This line crosses at the body's widest height, where 0.055 either side just fits the
        // radius of 0.056.
        d.Detail(f.Rect(-0.055f, -0.027f, 0.055f, -0.023f), olive.Shade(0.7f));
        return d.Draw();
    }

    /// <summary>A cylindrical grenade on its side: body, a band, the fuse and its lever.</summary>
    private static Canvas Canister(Rgba body, Rgba band, bool holes)
    {
        var d = Item(0.1f, 0.17f);
        var f = d.Frame;
        // The lever starts at the fuse and slants down past the body's right side. The band is a
        // detail on the body and uses its exact width, so changing one width means changing the
        // other.
        d.Add(f.Rect(-0.036f, -0.085f, 0.036f, 0.04f, 0.01f), body, 0.8f)
            .Add(f.Rect(-0.018f, 0.04f, 0.018f, 0.07f, 0.004f), Palette.Steel.Shade(1.3f), 0.5f)
            .Add(f.Capsule(0.016f, 0.066f, 0.045f, -0.03f, 0.007f), Palette.Steel.Shade(1.4f), 0.4f)
            .Detail(f.Rect(-0.036f, -0.02f, 0.036f, 0.005f), band)
            .Detail(f.Circle(-0.03f, 0.072f, 0.014f).Outline(f.S(0.006f)), Rgba.Bytes(200, 200, 204));
        // Two rows of four holes, at y -0.065 and 0.025, lie clear of the band between -0.02 and
        // 0.005.
        if (holes)
            foreach (var x in new[] { -0.022f, -0.007f, 0.008f, 0.023f })
                d.Detail(f.Circle(x, -0.065f, 0.005f), Rgba.Bytes(30, 34, 30)).Detail(f.Circle(x, 0.025f, 0.005f), Rgba.Bytes(30, 34, 30));
        return d.Draw();
    }

    public static Canvas Bomb()
    {
        var d = Item(0.26f, 0.18f);
        var f = d.Frame;
        var putty = Rgba.Bytes(176, 164, 122);
        // Three blocks stand 0.005 apart, about two thirds of a pixel. The control box comes after
        // them, since it spans both gaps and laps onto the outer blocks. Both wires start at x =
        // 0.06, its right edge.
        d.Add(f.Rect(-0.125f, -0.085f, -0.045f, 0.085f, 0.012f), putty, 0.5f)
            .Add(f.Rect(-0.04f, -0.085f, 0.04f, 0.085f, 0.012f), putty.Shade(0.94f), 0.5f)
            .Add(f.Rect(0.045f, -0.085f, 0.125f, 0.085f, 0.012f), putty, 0.5f)
            .Add(f.Rect(-0.06f, -0.045f, 0.06f, 0.05f, 0.01f), Rgba.Bytes(36, 38, 40), 0.4f)
            .Detail(f.Rect(-0.045f, 0.012f, 0.045f, 0.038f, 0.004f), Rgba.Bytes(90, 200, 110))
            .Detail(f.Stroke(0.006f, (0.06f, 0.03f), (0.09f, 0.06f), (0.11f, 0.02f)), Rgba.Bytes(200, 50, 40))
            .Detail(f.Stroke(0.006f, (0.06f, -0.02f), (0.095f, -0.05f), (0.112f, -0.01f)), Rgba.Bytes(50, 90, 200));
        // The straps follow the wires: the right one covers x 0.098 to 0.122, where both wires
        // end.
        foreach (var x in new[] { -0.11f, 0.11f }) d.Detail(f.Rect(x - 0.012f, -0.085f, x + 0.012f, 0.085f), Rgba.Bytes(60, 60, 58));
        // Keys are 0.02 wide at steps of 0.03. The upper row ends at y = 0, below the green
        // display that starts at 0.012.
        for (var row = 0; row < 2; row++)
            for (var col = 0; col < 3; col++)
                d.Detail(f.Rect(-0.04f + col * 0.03f, -0.035f + row * 0.02f, -0.02f + col * 0.03f, -0.02f + row * 0.02f, 0.003f), Rgba.Bytes(150, 150, 150));
        return d.Draw();
    }

    public static Canvas DefuseKit()
    {
        var d = Item(0.2f, 0.15f);
        var f = d.Frame;
        var cloth = Rgba.Bytes(40, 56, 84);
        // The two red handles cross at x = -0.02, y = -0.0125. Each jaw begins exactly where a
        // handle ends and spreads outwards, so the pliers look open; move a handle's end and its
        // jaw has to follow.
        d.Add(f.Rect(-0.1f, -0.07f, 0.1f, 0.07f, 0.03f), cloth, 0.7f)
            .Detail(f.Rect(-0.085f, 0.035f, 0.085f, 0.042f), cloth.Shade(0.6f))
            .Detail(f.Capsule(-0.06f, -0.04f, 0.02f, 0.015f, 0.009f), Rgba.Bytes(200, 50, 40))
            .Detail(f.Capsule(-0.06f, 0.015f, 0.02f, -0.04f, 0.009f), Rgba.Bytes(200, 50, 40))
            .Detail(f.Capsule(0.02f, 0.015f, 0.06f, 0.03f, 0.005f), Rgba.Bytes(190, 194, 200))
            .Detail(f.Capsule(0.02f, -0.04f, 0.06f, -0.05f, 0.005f), Rgba.Bytes(190, 194, 200));
        return d.Draw();
    }
}
