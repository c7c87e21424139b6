using System.Numerics;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>
/// The in-match HUD's icons, white over a dark edge so the HUD can tint them: armour, posture, the kill
/// feed's marks, the scoreboard's states, the guiding arrow, the hurt hint and the touch controls' rings.
/// </summary>
public static class HudPictures
{
    public static readonly Rgba HurtPaint = Rgba.Bytes(235, 40, 30);

    public static IEnumerable<PictureFile> Files() =>
    [
        ArtCatalog.Picture("hud/armor_kevlar.png", _ => Kevlar()),
        ArtCatalog.Picture("hud/armor_helmet.png", _ => Helmet()),
        ArtCatalog.Picture("hud/walk.png", _ => Walk()),
        ArtCatalog.Picture("hud/headshot.png", _ => Headshot()),
        ArtCatalog.Picture("hud/smoke.png", _ => Smoke()),
        ArtCatalog.Picture("hud/blind.png", _ => Blind()),
        ArtCatalog.Picture("hud/noscope.png", _ => NoScope()),
        ArtCatalog.Picture("hud/plus.png", _ => Plus()),
        ArtCatalog.Picture("hud/flash_assist.png", _ => FlashAssist()),
        ArtCatalog.Picture("hud/arrow.png", _ => Arrow()),
        ArtCatalog.Picture("hud/hurt.png", _ => Hurt()),
        ArtCatalog.Picture("hud/disconnect.png", _ => Disconnect()),
        ArtCatalog.Picture("hud/ring.png", _ => Ring()),
        ArtCatalog.Picture("hud/disc.png", _ => Disc()),
    ];

    /// <summary>48 x 48: a vest with its neck cut and arm holes.</summary>
    public static Canvas Kevlar() => Icon(48, Vest());

    /// <summary>48 x 48: the vest under a helmet's dome.</summary>
    public static Canvas Helmet()
    {
        var dome = Shape.Circle(new Vector2(24f, 20f), 15f).Intersect(Shape.Rect(new Vector2(24f, 12f), new Vector2(16f, 9f)))
            .Union(Shape.Rect(new Vector2(24f, 21f), new Vector2(18f, 2.2f), 1f));
        var vest = Shape.Rect(new Vector2(24f, 36f), new Vector2(12f, 9f), 3f).Subtract(Shape.Circle(new Vector2(24f, 26f), 5f));
        return Icon(48, dome.Union(vest));
    }

    /// <summary>48 x 48: two footprints, one ahead of the other.</summary>
    public static Canvas Walk()
    {
        Shape Foot(Vector2 at) => Shape.Ellipse(at, 5f, 8f).Union(Shape.Circle(at + new Vector2(0f, 11f), 4f));
        return Icon(48, Foot(new Vector2(17f, 13f)).Union(Foot(new Vector2(31f, 24f))));
    }

    /// <summary>32 x 32: a head in a crosshair.</summary>
    public static Canvas Headshot()
    {
        var head = Shape.Circle(new Vector2(16f, 16f), 8f).Outline(2.5f);
        var cross = Shape.Rect(new Vector2(16f, 5f), new Vector2(1.2f, 4f)).Union(Shape.Rect(new Vector2(16f, 27f), new Vector2(1.2f, 4f)))
            .Union(Shape.Rect(new Vector2(5f, 16f), new Vector2(4f, 1.2f))).Union(Shape.Rect(new Vector2(27f, 16f), new Vector2(4f, 1.2f)));
        return Icon(32, head.Union(cross).Union(Shape.Circle(new Vector2(16f, 16f), 2.5f)));
    }

    /// <summary>32 x 32: a cloud of three puffs.</summary>
    public static Canvas Smoke() =>
        Icon(32, Shape.Circle(new Vector2(10f, 19f), 6.5f).Union(Shape.Circle(new Vector2(17f, 13f), 8f)).Union(Shape.Circle(new Vector2(23f, 20f), 6f))
            .Union(Shape.Rect(new Vector2(16f, 23f), new Vector2(10f, 3f), 2f)));

    /// <summary>32 x 32: an eye struck through.</summary>
    public static Canvas Blind()
    {
        var eye = Shape.Ellipse(new Vector2(16f, 16f), 13f, 7f).Subtract(Shape.Circle(new Vector2(16f, 16f), 4f)).Union(Shape.Circle(new Vector2(16f, 16f), 2f));
        return Icon(32, eye.Subtract(Shape.Capsule(new Vector2(6f, 27f), new Vector2(26f, 5f), 3f)).Union(Shape.Capsule(new Vector2(6f, 27f), new Vector2(26f, 5f), 1.5f)));
    }

    /// <summary>32 x 32: a scope's ring struck through.</summary>
    public static Canvas NoScope() =>
        Icon(32, Shape.Circle(new Vector2(16f, 16f), 11f).Outline(2.5f).Union(Shape.Capsule(new Vector2(6f, 26f), new Vector2(26f, 6f), 1.5f)));

    /// <summary>24 x 24: a plus.</summary>
    public static Canvas Plus() => Icon(24, Shape.Rect(new Vector2(12f, 12f), new Vector2(8f, 2f), 0.8f).Union(Shape.Rect(new Vector2(12f, 12f), new Vector2(2f, 8f), 0.8f)));

    /// <summary>32 x 32: a flash's burst.</summary>
    public static Canvas FlashAssist()
    {
        var points = new List<Vector2>();
        for (var i = 0; i < 16; i++)
        {
            var angle = i * MathF.PI / 8f;
            var radius = i % 2 == 0 ? 14f : 6f;
            points.Add(new Vector2(16f + radius * MathF.Sin(angle), 16f - radius * MathF.Cos(angle)));
        }
        return Icon(32, Shape.Polygon(points));
    }

    /// <summary>48 x 48: an arrow pointing down, since the HUD turns the arrow's up away from where it leads.</summary>
    public static Canvas Arrow() => Icon(48, Shape.Polygon([new(24f, 44f), new(42f, 22f), new(30f, 22f), new(30f, 4f), new(18f, 4f), new(18f, 22f), new(6f, 22f)]));

    /// <summary>256 x 256: a red arc along the bottom, fading towards its ends; the HUD turns it towards the hit.</summary>
    public static Canvas Hurt()
    {
        var canvas = new Canvas(256, 256);
        var centre = new Vector2(128f, 128f);
        var arc = Shape.Circle(centre, 118f).Outline(12f).Intersect(Shape.Rect(new Vector2(128f, 220f), new Vector2(80f, 36f)));
        canvas.Fill(arc, (p, _) => HurtPaint.WithAlpha(MathF.Max(0f, 1f - MathF.Abs(p.X - 128f) / 80f)), 2f);
        return canvas;
    }

    /// <summary>24 x 24: a plug with a break.</summary>
    public static Canvas Disconnect() =>
        Icon(24, Shape.Rect(new Vector2(8f, 12f), new Vector2(4f, 5f), 1f).Union(Shape.Rect(new Vector2(16f, 12f), new Vector2(4f, 5f), 1f))
            .Subtract(Shape.Rect(new Vector2(12f, 12f), new Vector2(1.2f, 8f))));

    /// <summary>128 x 128: a thin ring, the touch buttons' and the stick's edge.</summary>
    public static Canvas Ring()
    {
        var canvas = new Canvas(128, 128);
        canvas.Fill(Shape.Circle(new Vector2(64f, 64f), 60f), Rgba.White.WithAlpha(0.18f), 1.5f);
        canvas.Fill(Shape.Circle(new Vector2(64f, 64f), 60f).Outline(4f), Rgba.White, 1.5f);
        return canvas;
    }

    /// <summary>64 x 64: a filled disc, the stick's knob.</summary>
    public static Canvas Disc()
    {
        var canvas = new Canvas(64, 64);
        canvas.Fill(Shape.Circle(new Vector2(32f, 32f), 30f), Rgba.White, 1.5f);
        return canvas;
    }

    private static Shape Vest() =>
        Shape.Rect(new Vector2(24f, 26f), new Vector2(14f, 17f), 4f)
            .Subtract(Shape.Circle(new Vector2(24f, 8f), 7f))
            .Subtract(Shape.Ellipse(new Vector2(8f, 16f), 4f, 8f))
            .Subtract(Shape.Ellipse(new Vector2(40f, 16f), 4f, 8f));

    private static Canvas Icon(int size, Shape shape)
    {
        var canvas = new Canvas(size, size);
        canvas.Fill(shape.Grow(1.6f), Palette.Outline);
        canvas.Fill(shape, Rgba.White);
        return canvas;
    }
}
