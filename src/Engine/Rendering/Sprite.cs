using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>
/// A rectangle of a texture (pixels, origin at the texture's bottom left) with a pivot (0..1 of the
/// rectangle) and a scale in pixels per world unit. A sprite without a texture is a plain rectangle
/// of that size, drawn in the renderer's colour; one over a render texture shows what a camera drew.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) throw new ArgumentOutOfRangeException(nameof(rect), "A sprite needs a positive size.");
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture?.Name ?? "";
    }

    /// <summary>A sprite showing what a camera last drew into the render texture.</summary>
    public Sprite(RenderTexture target, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) : this((Texture2D?)null, rect, pivot, pixelsPerUnit)
    {
        RenderTarget = target;
        Name = target.Name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) => new(texture, rect, pivot, pixelsPerUnit);

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>A plain rectangle of the given world size, pivot in the centre.</summary>
    public static Sprite Solid(float width, float height) => new((Texture2D?)null, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 1f);

    public string Name { get; set; }
    public Texture2D? Texture { get; }

    /// <summary>The render texture shown instead of <see cref="Texture"/>, if any.</summary>
    public RenderTexture? RenderTarget { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;

    /// <summary>Local corners (bottom left, bottom right, top right, top left) around the pivot.</summary>
    public Vector2[] LocalCorners()
    {
        var corners = new Vector2[4];
        LocalCorners(corners);
        return corners;
    }

    /// <summary>The local corners written into four places, for drawing without an array per sprite.</summary>
    internal void LocalCorners(Span<Vector2> corners)
    {
        var size = Size;
        var min = -Pivot * size;
        var max = min + size;
        corners[0] = min;
        corners[1] = new Vector2(max.X, min.Y);
        corners[2] = max;
        corners[3] = new Vector2(min.X, max.Y);
    }
}
