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
        var rect = outer?.Rect is { } outerRect ? Rect.Intersection(outerRect, ownScreenRect) : ownScreenRect;
        if (_command?.Rect != rect) _command = new UiClipCommand(rect);
        return _command;
    }
}
