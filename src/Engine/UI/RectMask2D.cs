using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// Shows what lies under its element only inside the element's rectangle (within any mask above it), and lets
/// pointers hit it only there: a scroll list's viewport. Graphics wholly outside are not drawn at all.
/// </summary>
public sealed class RectMask2D : Component
{
    private UiClipCommand? _command;

    /// <summary>The clip of this mask inside an outer one, made again only when the rectangle changes.</summary>
    internal UiClipCommand ClipWithin(UiClipCommand? outer, Rect ownScreenRect)
    {
        var rect = outer?.Rect is { } outerRect ? Intersect(outerRect, ownScreenRect) : ownScreenRect;
        if (_command?.Rect != rect) _command = new UiClipCommand(rect);
        return _command;
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var minX = MathF.Max(a.X, b.X);
        var minY = MathF.Max(a.Y, b.Y);
        var maxX = MathF.Min(a.X + a.Width, b.X + b.Width);
        var maxY = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(minX, minY, MathF.Max(0f, maxX - minX), MathF.Max(0f, maxY - minY));
    }

    internal static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
