using System.Numerics;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>
/// Minimap icons, drawn white over a dark edge so the minimap tints them with a character's colour (the bomb
/// keeps its own colours); pointing up where they have a direction.
/// </summary>
public static class MinimapPictures
{
    public static IEnumerable<PictureFile> Files() =>
    [
        ArtCatalog.Picture("minimap/local.png", _ => Local()),
        ArtCatalog.Picture("minimap/teammate.png", _ => Teammate()),
        ArtCatalog.Picture("minimap/enemy.png", _ => Enemy()),
        ArtCatalog.Picture("minimap/disappear.png", _ => Disappear()),
        ArtCatalog.Picture("minimap/bomb.png", _ => Bomb()),
        ArtCatalog.Picture("minimap/site_a.png", _ => Site('A')),
        ArtCatalog.Picture("minimap/site_b.png", _ => Site('B')),
    ];

    /// <summary>32 x 32: an arrow head for the player's own character.</summary>
    public static Canvas Local() => Icon(32, Shape.Polygon([new(16f, 3f), new(28f, 28f), new(16f, 22f), new(4f, 28f)]));

    /// <summary>24 x 24: a disc with a nub at its facing.</summary>
    public static Canvas Teammate() => Icon(24, Shape.Circle(new Vector2(12f, 13.5f), 7.5f).Union(Shape.Polygon([new(12f, 1.5f), new(16.5f, 8f), new(7.5f, 8f)])));

    /// <summary>24 x 24: a diamond.</summary>
    public static Canvas Enemy() => Icon(24, Shape.Rect(new Vector2(12f, 12f), new Vector2(7f, 7f), 1f, MathF.PI / 4f));

    /// <summary>24 x 24: a cross where an enemy was last seen.</summary>
    public static Canvas Disappear() =>
        Icon(24, Shape.Capsule(new Vector2(5f, 5f), new Vector2(19f, 19f), 2.2f).Union(Shape.Capsule(new Vector2(19f, 5f), new Vector2(5f, 19f), 2.2f)));

    /// <summary>32 x 32: the bomb's charge, in its own colours.</summary>
    public static Canvas Bomb()
    {
        var canvas = new Canvas(32, 32);
        var body = Shape.Rect(new Vector2(16f, 16f), new Vector2(12f, 8f), 2f);
        canvas.Fill(body.Grow(1.6f), Palette.Outline);
        canvas.Fill(body, Rgba.Bytes(236, 96, 44));
        foreach (var x in new[] { 9f, 23f }) canvas.Fill(Shape.Rect(new Vector2(x, 16f), new Vector2(1.4f, 8f)), Rgba.Bytes(70, 30, 20));
        canvas.Fill(Shape.Rect(new Vector2(16f, 16f), new Vector2(4f, 3f), 0.8f), Rgba.Bytes(40, 40, 40));
        canvas.Fill(Shape.Rect(new Vector2(16f, 15f), new Vector2(2.5f, 1f)), Rgba.Bytes(110, 230, 120));
        return canvas;
    }

    /// <summary>32 x 32: a site's letter in a ring.</summary>
    public static Canvas Site(char letter) =>
        Icon(32, Glyphs.Letter(letter, new Vector2(16f, 16f), 15f, 3.2f).Union(Shape.Circle(new Vector2(16f, 16f), 13f).Outline(2.4f)));

    private static Canvas Icon(int size, Shape shape)
    {
        var canvas = new Canvas(size, size);
        canvas.Fill(shape.Grow(1.6f), Palette.Outline);
        canvas.Fill(shape, Rgba.White);
        return canvas;
    }
}
