namespace QEX.ArtGen.Imaging;

/// <summary>An axis-aligned rectangle in pixels: the area a shape can touch.</summary>
public readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
{
    public static Box Around(float x, float y, float halfWidth, float halfHeight) => new(x - halfWidth, y - halfHeight, x + halfWidth, y + halfHeight);

    public Box Grow(float by) => new(MinX - by, MinY - by, MaxX + by, MaxY + by);

    public Box Union(Box other) => new(MathF.Min(MinX, other.MinX), MathF.Min(MinY, other.MinY), MathF.Max(MaxX, other.MaxX), MathF.Max(MaxY, other.MaxY));
}
