using System.Numerics;
using QEX.ArtGen.Economy;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>
/// The skin economy's pictures: each skin is its item's picture (same frame, so it serves in the hand too)
/// with the skin's pattern laid over the item's shading; the case icons, closed and open; the lobby's card
/// plate, lock and coin icons, the five title plates and the stand-in ad's picture.
/// </summary>
public static class EconomyPictures
{
    /// <summary>Under the content folder, where the client package keeps the case icons.</summary>
    public const string CaseIconFolder = "ClientPackage/Assets/Bundles/CaseIcons";

    /// <summary>The title plates by rarity rank, in the titles' own colours.</summary>
    public static readonly IReadOnlyList<(string Code, Rgba Color)> TitlePlates =
    [
        ("common", Rgba.Hex("#B0B4BB")),
        ("rare", Rgba.Hex("#5AB0FF")),
        ("epic", Rgba.Hex("#B478FF")),
        ("legendary", Rgba.Hex("#FF9A3C")),
        ("mythic", Rgba.Hex("#FF4D4D")),
    ];

    public static IEnumerable<GeneratedFile> Files()
    {
        foreach (var skin in EconomyCatalog.Skins)
            yield return ArtCatalog.Picture("items/skins/" + skin.Id + ".png", rng => Skin(skin, rng));
        foreach (var box in EconomyCatalog.Cases)
        {
            // The loader asks for ".jpeg"; the engine reads a picture by its bytes, so a PNG there is read as one.
            yield return CaseIcon(box, opened: false);
            yield return CaseIcon(box, opened: true);
        }
        yield return ArtCatalog.Picture("lobby/card_plate.png", _ => CardPlate());
        yield return ArtCatalog.Picture("lobby/lock.png", _ => Lock());
        yield return ArtCatalog.Picture("lobby/rare_special.png", _ => RareSpecial());
        yield return ArtCatalog.Picture("lobby/mail_gift.png", _ => MailGift());
        yield return ArtCatalog.Picture("lobby/mail_message.png", _ => MailMessage());
        yield return ArtCatalog.Picture("lobby/case_coin.png", _ => Coin(Rgba.Bytes(236, 180, 60), key: false));
        yield return ArtCatalog.Picture("lobby/key_coin.png", _ => Coin(Rgba.Bytes(120, 200, 255), key: true));
        for (var rank = 0; rank < TitlePlates.Count; rank++)
        {
            var r = rank;
            yield return ArtCatalog.Picture("lobby/title_plate_" + TitlePlates[r].Code + ".png", _ => TitlePlate(r));
        }
        yield return ArtCatalog.Picture("lobby/ad_keycoin.png", rng => KeyCoinAd(rng));
        yield return ArtCatalog.Picture("wear/wear_mask.png", rng => WearMask(rng));
        yield return ArtCatalog.Picture("wear/worn.png", rng => Worn(rng));
    }

    /// <summary>128 x 128, seamless: the wear mask, white where a skin is worn: blotches that grow from the edges of noise, and scratches.</summary>
    public static Canvas WearMask(Rng rng)
    {
        var canvas = new Canvas(128, 128, tiles: true);
        var noise = new Noise(rng.Seed());
        canvas.Paint(p =>
        {
            var n = noise.Fbm(p, 128, 4, 4);
            var v = Math.Clamp((n - 0.42f) / 0.2f, 0f, 1f);
            return new Rgba(v, v, v);
        });
        for (var i = 0; i < 40; i++)
        {
            var a = new Vector2(rng.Range(0f, 128f), rng.Range(0f, 128f));
            var b = a + Shape.Rotate(new Vector2(rng.Range(10f, 40f), 0f), rng.Range(0f, MathF.Tau));
            canvas.Fill(Shape.Capsule(a, b, rng.Range(0.3f, 0.9f)), Rgba.White.WithAlpha(rng.Range(0.5f, 1f)));
        }
        return canvas;
    }

    /// <summary>128 x 128, seamless: bare, dull metal with grime, the look a worn skin shows through.</summary>
    public static Canvas Worn(Rng rng)
    {
        var canvas = new Canvas(128, 128, tiles: true);
        var noise = new Noise(rng.Seed());
        canvas.Paint(p => Rgba.Lerp(Rgba.Bytes(70, 66, 60), Rgba.Bytes(150, 150, 146), noise.Fbm(p, 128, 8, 3)));
        return canvas;
    }

    public static Canvas BaseItem(string typeId) => typeId switch
    {
        "ak47" => ItemPictures.Ak47(),
        "m4a1" => ItemPictures.M4a1(),
        "awp" => ItemPictures.Awp(),
        "nova" => ItemPictures.Nova(),
        "glock" => ItemPictures.Glock(),
        "usp" => ItemPictures.Usp(),
        "knife" => ItemPictures.Knife(),
        _ => throw new ArgumentException("No item picture for " + typeId, nameof(typeId)),
    };

    /// <summary>The item's picture recoloured: its outline kept, its shading carried over the pattern's colours.</summary>
    public static Canvas Skin(EconomySkin skin, Rng rng)
    {
        var canvas = BaseItem(skin.TypeId);
        var noise = new Noise(rng.Seed());
        var (w, h) = ((float)canvas.Width, (float)canvas.Height);
        canvas.Adjust((p, c) =>
        {
            if (c.A <= 0f) return c;
            var light = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
            if (light < 0.085f) return c;
            var t = Math.Clamp(Pattern(skin.Pattern, noise, p.X / w, p.Y / h, p), 0f, 1f);
            var paint = Rgba.Lerp(skin.Dark, skin.Light, t);
            return paint.Shade(Math.Clamp(0.45f + 2.2f * light, 0.5f, 1.25f)).WithAlpha(c.A);
        });
        return canvas;
    }

    private static float Pattern(SkinPattern pattern, Noise noise, float u, float v, Vector2 pixel) => pattern switch
    {
        SkinPattern.Camo => noise.Fbm(u * 2f, v * 6f, 3, 3, 3) > 0.5f ? 1f : 0f,
        SkinPattern.Stripes => (pixel.Y + pixel.X * 0.6f) % 10f < 5f ? 0.1f : 0.9f,
        SkinPattern.Waves => 0.5f + 0.5f * MathF.Sin(v * 40f + MathF.Sin(u * 9f) * 2f),
        SkinPattern.Marble => MathF.Abs(MathF.Sin(v * 18f + noise.Fbm(u, v * 4f, 4, 4, 4) * 9f)),
        SkinPattern.Speckle => noise.Hash((int)pixel.X, (int)pixel.Y) > 0.86f ? 1f : 0.15f,
        _ => 1f - v,
    };

    /// <summary>160 x 120: a weapon case from above at an angle; open, its lid lifted and its glow showing.</summary>
    public static PictureFile CaseIcon(EconomyCase box, bool opened) =>
        new(CaseIconFolder + "/" + box.Id + (opened ? "_opened" : "_closed") + ".jpeg", () => DrawCase(box, opened));

    public static Canvas DrawCase(EconomyCase box, bool opened)
    {
        var canvas = new Canvas(160, 120);
        canvas.Paint(p => Rgba.Lerp(Rgba.Bytes(28, 32, 40), Rgba.Bytes(14, 16, 20), p.Y / 120f));
        var body = Shape.Rect(new Vector2(80f, 78f), new Vector2(58f, 26f), 6f);
        canvas.Fill(Shape.Ellipse(new Vector2(80f, 108f), 66f, 8f), Rgba.Black.WithAlpha(0.5f), 6f);
        canvas.Fill(body.Grow(2f), Palette.Outline);
        canvas.Fill(body, (p, d) => box.Shell.Shade(0.75f + 0.35f * Math.Clamp(-d / 10f, 0f, 1f)));
        foreach (var x in new[] { 44f, 116f }) canvas.Fill(Shape.Rect(new Vector2(x, 78f), new Vector2(4f, 26f)), box.Shell.Shade(0.55f));
        canvas.Fill(Shape.Rect(new Vector2(80f, 70f), new Vector2(9f, 6f), 2f), Rgba.Bytes(200, 200, 206));
        if (opened)
        {
            canvas.Fill(Shape.Ellipse(new Vector2(80f, 52f), 56f, 14f), box.Glow.WithAlpha(0.85f), 10f);
            canvas.Fill(Shape.Ellipse(new Vector2(80f, 40f), 30f, 28f), box.Glow.WithAlpha(0.35f), 22f);
            var lid = Shape.Rect(new Vector2(80f, 22f), new Vector2(58f, 10f), 5f, -0.12f);
            canvas.Fill(lid.Grow(2f), Palette.Outline);
            canvas.Fill(lid, box.Shell.Shade(1.1f));
        }
        else
        {
            var lid = Shape.Rect(new Vector2(80f, 50f), new Vector2(60f, 10f), 5f);
            canvas.Fill(lid.Grow(2f), Palette.Outline);
            canvas.Fill(lid, (p, d) => box.Shell.Shade(0.95f + 0.3f * Math.Clamp(-d / 6f, 0f, 1f)));
            canvas.Fill(Shape.Rect(new Vector2(80f, 50f), new Vector2(50f, 1.5f)), box.Glow.WithAlpha(0.9f));
        }
        return canvas;
    }

    /// <summary>64 x 64: a white card face, lighter at the top, for the views to tint with a rarity's colour.</summary>
    public static Canvas CardPlate()
    {
        var canvas = new Canvas(64, 64);
        canvas.Fill(Shape.Rect(new Vector2(32f, 32f), new Vector2(31f, 31f), 6f), (p, _) => Rgba.White.Shade(1f - 0.35f * p.Y / 64f));
        canvas.Fill(Shape.Rect(new Vector2(32f, 61f), new Vector2(29f, 2f), 1f), Rgba.White);
        return canvas;
    }

    /// <summary>32 x 32: a padlock, white over a dark edge.</summary>
    public static Canvas Lock()
    {
        var canvas = new Canvas(32, 32);
        var shape = Shape.Rect(new Vector2(16f, 21f), new Vector2(10f, 8f), 2f)
            .Union(Shape.Circle(new Vector2(16f, 12f), 7f).Outline(3f).Intersect(Shape.Rect(new Vector2(16f, 9f), new Vector2(9f, 7f))))
            .Subtract(Shape.Circle(new Vector2(16f, 20f), 2.2f));
        canvas.Fill(shape.Grow(1.5f), Rgba.Bytes(15, 15, 15).WithAlpha(0.85f), 1.2f);
        canvas.Fill(shape, Rgba.White);
        return canvas;
    }

    /// <summary>64 x 64: a case's hidden top prize: a gold star with a white glint.</summary>
    public static Canvas RareSpecial()
    {
        var canvas = new Canvas(64, 64);
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
            points[i] = new Vector2(32f, 33f) + Shape.Rotate(new Vector2(0f, i % 2 == 0 ? -28f : -11f), i * MathF.PI / 5f);
        var star = Shape.Polygon(points);
        canvas.Fill(star.Grow(2f), Palette.Outline);
        canvas.Fill(star, (p, d) => Rgba.Bytes(255, 200, 26).Shade(0.85f + 0.3f * Math.Clamp(-d / 8f, 0f, 1f)));
        canvas.Fill(Shape.Circle(new Vector2(26f, 25f), 3f), Rgba.White.WithAlpha(0.9f), 2f);
        return canvas;
    }

    /// <summary>32 x 32: a wrapped gift, red with a gold ribbon, for a mail that carries a skin.</summary>
    public static Canvas MailGift()
    {
        var canvas = new Canvas(32, 32);
        var box = Shape.Rect(new Vector2(16f, 19f), new Vector2(11f, 9f), 1.5f).Union(Shape.Rect(new Vector2(16f, 10f), new Vector2(12.5f, 3f), 1f));
        canvas.Fill(box.Grow(1.2f), Palette.Outline);
        canvas.Fill(box, Rgba.Bytes(210, 50, 50));
        canvas.Fill(Shape.Rect(new Vector2(16f, 17f), new Vector2(2f, 11f)), Rgba.Bytes(255, 210, 77));
        canvas.Fill(Shape.Circle(new Vector2(12.5f, 5.5f), 3f).Outline(1.6f).Union(Shape.Circle(new Vector2(19.5f, 5.5f), 3f).Outline(1.6f)), Rgba.Bytes(255, 210, 77));
        return canvas;
    }

    /// <summary>32 x 32: a closed envelope in blue, for a mail of text alone.</summary>
    public static Canvas MailMessage()
    {
        var canvas = new Canvas(32, 32);
        var envelope = Shape.Rect(new Vector2(16f, 16f), new Vector2(13f, 9f), 1.5f);
        canvas.Fill(envelope.Grow(1.2f), Palette.Outline);
        canvas.Fill(envelope, Rgba.Bytes(80, 140, 220));
        canvas.Fill(Shape.Stroke([new(4f, 8f), new(16f, 18f), new(28f, 8f)], 1.2f), Rgba.Bytes(230, 240, 255));
        return canvas;
    }

    /// <summary>32 x 32: a coin in its currency's colour, a key or a box stamped on it.</summary>
    public static Canvas Coin(Rgba color, bool key)
    {
        var canvas = new Canvas(32, 32);
        var centre = new Vector2(16f, 16f);
        canvas.Fill(Shape.Circle(centre, 14f), Palette.Outline);
        canvas.Fill(Shape.Circle(centre, 12.5f), (p, d) => color.Shade(0.8f + 0.35f * Math.Clamp(-d / 5f, 0f, 1f)));
        var stamp = key
            ? Shape.Circle(new Vector2(12f, 16f), 4f).Outline(2f).Union(Shape.Rect(new Vector2(19f, 16f), new Vector2(5f, 1.2f))).Union(Shape.Rect(new Vector2(22f, 18f), new Vector2(1f, 2f)))
            : Shape.Rect(new Vector2(16f, 17f), new Vector2(6f, 4.5f), 1f).Union(Shape.Rect(new Vector2(16f, 11.5f), new Vector2(6.5f, 1.5f), 0.5f));
        canvas.Fill(stamp, color.Shade(0.5f));
        return canvas;
    }

    /// <summary>192 x 48: a banner in the rank's colour, more ornate with every rank.</summary>
    public static Canvas TitlePlate(int rank)
    {
        var (_, color) = TitlePlates[rank];
        var canvas = new Canvas(192, 48);
        var banner = Shape.Polygon([new(12f, 6f), new(180f, 6f), new(190f, 24f), new(180f, 42f), new(12f, 42f), new(2f, 24f)]);
        canvas.Fill(banner.Grow(1.5f), Palette.Outline);
        canvas.Fill(banner, (p, d) => Rgba.Lerp(color.Shade(0.55f), color.Shade(0.9f), Math.Clamp(-d / 12f, 0f, 1f)));
        canvas.Fill(banner.Grow(-4f).Outline(1.2f), color.Shade(1.3f).WithAlpha(0.8f));
        for (var i = 0; i < rank; i++)
            foreach (var x in new[] { 18f + i * 9f, 174f - i * 9f })
                canvas.Fill(Shape.Rect(new Vector2(x, 24f), new Vector2(2.6f, 2.6f), 0f, MathF.PI / 4f), color.Shade(1.45f));
        return canvas;
    }

    /// <summary>640 x 360: the stand-in ad network's picture: a key over a heap of coins under rays, in the lobby's colours.</summary>
    public static Canvas KeyCoinAd(Rng rng)
    {
        var canvas = new Canvas(640, 360);
        var centre = new Vector2(320f, 170f);
        canvas.Paint(p =>
        {
            var angle = MathF.Atan2(p.Y - centre.Y, p.X - centre.X);
            var ray = MathF.Sin(angle * 12f) > 0f ? 0.08f : 0f;
            var glow = MathF.Max(0f, 1f - Vector2.Distance(p, centre) / 380f);
            return Rgba.Lerp(Rgba.Bytes(18, 26, 52), Rgba.Bytes(60, 110, 190), glow * 0.8f + ray);
        });
        for (var i = 0; i < 26; i++)
        {
            var at = new Vector2(rng.Range(140f, 500f), rng.Range(250f, 320f));
            canvas.Fill(Shape.Ellipse(at, 26f, 11f).Grow(2f), Palette.Outline);
            canvas.Fill(Shape.Ellipse(at, 26f, 11f), (p, d) => Rgba.Bytes(236, 180, 60).Shade(0.8f + 0.4f * Math.Clamp(-d / 8f, 0f, 1f)));
        }
        var key = Shape.Circle(new Vector2(250f, 150f), 52f).Outline(22f)
            .Union(Shape.Rect(new Vector2(380f, 150f), new Vector2(100f, 12f), 4f))
            .Union(Shape.Rect(new Vector2(440f, 178f), new Vector2(10f, 18f), 3f))
            .Union(Shape.Rect(new Vector2(410f, 172f), new Vector2(8f, 12f), 3f));
        canvas.Fill(key.Grow(4f), Palette.Outline);
        canvas.Fill(key, (p, d) => Rgba.Bytes(150, 215, 255).Shade(0.75f + 0.5f * Math.Clamp(-d / 10f, 0f, 1f)));
        canvas.Fill(Shape.Rect(new Vector2(320f, 34f), new Vector2(200f, 18f), 9f), Rgba.Bytes(255, 210, 77).WithAlpha(0.9f));
        return canvas;
    }
}
