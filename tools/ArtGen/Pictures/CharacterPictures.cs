using System.Numerics;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>
/// The characters from above at 128 pixels a unit, facing up (+y), centred on the character: a standing figure
/// (128 x 128, one unit) with the arms reaching forward to where the hand item is held, and a body lying on
/// the floor (192 x 192, 1.5 units) for each side.
/// </summary>
public static class CharacterPictures
{
    /// <summary>
    /// Where the hand item is held, in units from the figure's centre: right of the head, between the hands,
    /// the way a long gun sits on the right shoulder.
    /// </summary>
    public static readonly Vector2 HandPoint = new(0.07f, 0.3f);

    private static readonly Look CounterTerrorist = new(
        Palette.CounterTerrorist.Shade(0.82f), Palette.CounterTerrorist.Shade(0.62f), Rgba.Bytes(34, 50, 78), Rgba.Bytes(28, 28, 30), Rgba.Bytes(26, 60, 110), Helmet: true);

    private static readonly Look Terrorist = new(
        Palette.Terrorist.Shade(0.8f), Palette.Terrorist.Shade(0.64f), Rgba.Bytes(64, 58, 44), Rgba.Bytes(96, 70, 44), Rgba.Bytes(100, 74, 44), Helmet: false);

    public static IEnumerable<PictureFile> Files() =>
    [
        ArtCatalog.Picture("characters/ct.png", _ => Figure(CounterTerrorist)),
        ArtCatalog.Picture("characters/t.png", _ => Figure(Terrorist)),
        ArtCatalog.Picture("characters/ct_corpse.png", rng => Corpse(rng, CounterTerrorist)),
        ArtCatalog.Picture("characters/t_corpse.png", rng => Corpse(rng, Terrorist)),
    ];

    /// <summary>Body, sleeves, head covering, gloves and the gear over the body (vest plate or strap).</summary>
    private sealed record Look(Rgba Body, Rgba Sleeve, Rgba Head, Rgba Glove, Rgba Gear, bool Helmet);

    private static Canvas Figure(Look look)
    {
        var canvas = new Canvas(128, 128);
        var f = new Frame(canvas, ArtCatalog.SpritePixelsPerUnit);

        var torso = f.Ellipse(0f, 0f, 0.235f, 0.125f);
        // The right hand on the grip, the left reaching across to hold the gun further forward.
        var leftArm = f.Capsule(-0.19f, 0.03f, -0.11f, 0.22f, 0.05f).Union(f.Capsule(-0.11f, 0.22f, 0.05f, 0.38f, 0.043f));
        var rightArm = f.Capsule(0.19f, 0.03f, 0.2f, 0.13f, 0.05f).Union(f.Capsule(0.2f, 0.13f, 0.09f, 0.18f, 0.043f));
        var leftHand = f.Circle(0.06f, 0.385f, 0.042f);
        var rightHand = f.Circle(0.085f, 0.185f, 0.042f);
        var head = f.Circle(0f, 0.02f, 0.095f);

        canvas.Fill(f.Ellipse(0.03f, -0.04f, 0.3f, 0.2f), Rgba.Black.WithAlpha(0.3f), f.S(0.08f));
        var silhouette = torso.Union(leftArm).Union(rightArm).Union(leftHand).Union(rightHand).Union(head);
        canvas.Fill(silhouette.Grow(f.S(0.018f)), Palette.Outline);

        foreach (var arm in new[] { leftArm, rightArm }) canvas.Fill(arm, Lit(f, look.Sleeve, 0.5f));
        canvas.Fill(torso, Lit(f, look.Body, 0.8f));
        foreach (var x in new[] { -0.165f, 0.165f })
            canvas.Fill(f.Ellipse(x, 0.01f, 0.07f, 0.085f), Lit(f, look.Body.Shade(1.08f), 0.4f));
        if (look.Helmet) canvas.Fill(f.Rect(-0.12f, -0.11f, 0.12f, -0.02f, 0.03f), Lit(f, look.Gear, 0.5f));
        else canvas.Fill(f.Capsule(-0.17f, 0.06f, 0.14f, -0.09f, 0.022f), Lit(f, look.Gear, 0.5f));
        foreach (var hand in new[] { leftHand, rightHand }) canvas.Fill(hand, Lit(f, look.Glove, 0.5f));

        canvas.Fill(head, Lit(f, look.Head, 1.2f));
        if (look.Helmet)
        {
            canvas.Fill(f.Circle(0f, 0.02f, 0.095f).Outline(f.S(0.014f)), look.Head.Shade(0.7f));
            canvas.Fill(f.Ellipse(-0.03f, 0.05f, 0.03f, 0.02f, 0.6f), Rgba.White.WithAlpha(0.3f), 2f);
        }
        else canvas.Fill(f.Circle(0f, 0.02f, 0.06f).Outline(f.S(0.01f)), look.Head.Shade(0.75f));
        return canvas;
    }

    private static Canvas Corpse(Rng rng, Look look)
    {
        var canvas = new Canvas(192, 192);
        var f = new Frame(canvas, ArtCatalog.SpritePixelsPerUnit);
        var noise = new Noise(rng.Seed());

        var blood = f.Ellipse(0.02f, 0.02f, 0.34f, 0.28f, 0.3f).Roughen(p => noise.Fbm(p, 192, 6, 3) - 0.5f, f.S(0.16f));
        canvas.Fill(blood, (p, _) => EffectPictures.Blood.Shade(0.8f + 0.3f * noise.Fbm(p, 192, 12, 2)).WithAlpha(0.88f), 2f);

        var legs = f.Capsule(-0.07f, -0.18f, -0.16f, -0.56f, 0.06f).Union(f.Capsule(0.07f, -0.18f, 0.13f, -0.57f, 0.06f));
        var arms = f.Capsule(-0.18f, 0.16f, -0.42f, 0.3f, 0.048f).Union(f.Capsule(0.18f, 0.16f, 0.36f, -0.06f, 0.048f));
        var torso = f.Rect(0f, 0f, 0.38f, 0.46f, 0.12f, 0.08f);
        var head = f.Circle(-0.03f, 0.33f, 0.1f);
        var boots = f.Circle(-0.17f, -0.6f, 0.055f).Union(f.Circle(0.14f, -0.61f, 0.055f));
        var hands = f.Circle(-0.45f, 0.32f, 0.045f).Union(f.Circle(0.39f, -0.08f, 0.045f));
        canvas.Fill(legs.Union(arms).Union(torso).Union(head).Union(boots).Union(hands).Grow(f.S(0.016f)), Palette.Outline);

        canvas.Fill(legs, Lit(f, look.Sleeve.Shade(0.8f), 0.4f));
        canvas.Fill(arms, Lit(f, look.Sleeve, 0.4f));
        canvas.Fill(torso, Lit(f, look.Body, 0.9f));
        if (look.Helmet) canvas.Fill(f.Rect(0f, 0.02f, 0.22f, 0.26f, 0.03f, 0.08f), Lit(f, look.Gear, 0.5f));
        else canvas.Fill(f.Capsule(-0.16f, 0.18f, 0.15f, -0.16f, 0.022f), Lit(f, look.Gear, 0.5f));
        canvas.Fill(boots, Rgba.Bytes(30, 28, 26));
        canvas.Fill(hands, Lit(f, look.Glove, 0.5f));
        canvas.Fill(head, Lit(f, look.Head, 1.1f));
        canvas.Fill(f.Ellipse(0.04f, -0.08f, 0.09f, 0.06f).Roughen(p => noise.Fbm(p, 192, 10, 2) - 0.5f, f.S(0.05f)), EffectPictures.Blood.WithAlpha(0.7f), 2f);
        return canvas;
    }

    /// <summary>A part shaded as a rounded form: darker towards its edge, the more so the deeper it is.</summary>
    private static Func<Vector2, float, Rgba> Lit(Frame f, Rgba tone, float depth) => (_, d) =>
    {
        var inside = Math.Clamp(-d / f.S(0.06f), 0f, 1f);
        return tone.Shade(1f - 0.3f * depth * (1f - inside));
    };
}
