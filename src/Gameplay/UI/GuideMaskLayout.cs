using QEX.Engine.Rendering;

namespace UI;

/// <summary>
/// The four dark strips around a guide's highlighted hole, y up: full-width strips above and below the hole,
/// and strips left and right of it as tall as the hole; the hole's edges are held inside the screen first.
/// </summary>
public static class GuideMaskLayout
{
    public const int Top = 0;
    public const int Bottom = 1;
    public const int Left = 2;
    public const int Right = 3;

    public static Rect[] Compute(Rect screen, Rect hole)
    {
        var rects = new Rect[4];
        Compute(screen, hole, rects);
        return rects;
    }

    /// <summary>The strips into four places, in the order of the indices above.</summary>
    public static void Compute(Rect screen, Rect hole, Span<Rect> rects)
    {
        float screenMinX = screen.X, screenMaxX = screen.X + screen.Width, screenMinY = screen.Y, screenMaxY = screen.Y + screen.Height;
        var bottom = Math.Clamp(hole.Y, screenMinY, screenMaxY);
        var top = Math.Clamp(hole.Y + hole.Height, screenMinY, screenMaxY);
        var left = Math.Clamp(hole.X, screenMinX, screenMaxX);
        var right = Math.Clamp(hole.X + hole.Width, screenMinX, screenMaxX);
        rects[Top] = new Rect(screenMinX, top, screen.Width, screenMaxY - top);
        rects[Bottom] = new Rect(screenMinX, screenMinY, screen.Width, bottom - screenMinY);
        rects[Left] = new Rect(screenMinX, bottom, left - screenMinX, top - bottom);
        rects[Right] = new Rect(right, bottom, screenMaxX - right, top - bottom);
    }
}
