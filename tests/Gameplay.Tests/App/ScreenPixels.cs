using QEX.Engine;
using QEX.Engine.Raylib;
using QEX.Engine.UI;

namespace QEX.Gameplay.Tests.App;

/// <summary>What a screenshot shows inside a UI element: the share of its pixels that match, light (text) pixels.</summary>
internal static class ScreenPixels
{
    /// <summary>The share of the element's pixels (its edge left out) that match.</summary>
    public static float Share(ScreenCapture shot, RectTransform element, Func<Color, bool> match)
    {
        var rect = element.GetScreenRect();
        int all = 0, hits = 0;
        for (var x = (int)rect.X + 2; x < rect.X + rect.Width - 2; x++)
        for (var y = (int)rect.Y + 2; y < rect.Y + rect.Height - 2; y++)
        {
            all++;
            if (match(shot.GetPixel(x, y))) hits++;
        }
        return all == 0 ? 0f : hits / (float)all;
    }

    /// <summary>Near-white pixels inside the element: drawn text.</summary>
    public static int Lit(ScreenCapture shot, RectTransform element)
    {
        var rect = element.GetScreenRect();
        var lit = 0;
        for (var x = (int)rect.X; x < rect.X + rect.Width; x++)
        for (var y = (int)rect.Y; y < rect.Y + rect.Height; y++)
            if (shot.GetPixel(x, y) is { R: > 0.7f, G: > 0.7f, B: > 0.7f }) lit++;
        return lit;
    }
}
