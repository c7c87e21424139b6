using System.Numerics;
using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>Pictures of the match's channels at 128 pixels a unit: the map mark and the kill feed's icon of a death without a weapon.</summary>
public static class MatchPictures
{
    public static readonly Rgba MarkPaint = Rgba.Bytes(255, 214, 64);

    public static IEnumerable<PictureFile> Files() =>
    [
        ArtCatalog.Picture("match/mark.png", _ => Mark()),
        ArtCatalog.Picture("match/suicide.png", _ => Suicide()),
    ];

    /// <summary>64 x 64 (0.5 x 0.5 units): a bright ring around a dot with a dark edge, seen on any floor.</summary>
    public static Canvas Mark()
    {
        var canvas = new Canvas(64, 64);
        var centre = new Vector2(32f, 32f);
        var mark = Shape.Circle(centre, 24f).Outline(7f).Union(Shape.Circle(centre, 7f));
        canvas.Fill(mark.Grow(2.5f), Rgba.Bytes(20, 20, 20).WithAlpha(0.8f), 1.5f);
        canvas.Fill(mark, MarkPaint, 1.2f);
        return canvas;
    }

    /// <summary>32 x 32: a skull, white over a dark edge.</summary>
    public static Canvas Suicide()
    {
        var canvas = new Canvas(32, 32);
        var head = Shape.Circle(new Vector2(16f, 13f), 10f).Union(Shape.Rect(new Vector2(16f, 22f), new Vector2(6f, 5f), 2f));
        var skull = head
            .Subtract(Shape.Circle(new Vector2(12f, 13f), 3f))
            .Subtract(Shape.Circle(new Vector2(20f, 13f), 3f))
            .Subtract(Shape.Rect(new Vector2(16f, 25f), new Vector2(0.8f, 3f)));
        canvas.Fill(skull.Grow(1.5f), Rgba.Bytes(15, 15, 15).WithAlpha(0.85f), 1.2f);
        canvas.Fill(skull, Rgba.Bytes(245, 245, 245), 1f);
        return canvas;
    }
}
