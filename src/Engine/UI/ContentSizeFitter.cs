using System.Numerics;

namespace QEX.Engine.UI;

/// <summary>Sizes its element to the least or preferred size of what it holds (its layout group or text), per axis.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    /// <summary>Resizes the element in place; whether its size changed.</summary>
    internal bool Fit(RectTransform rect, Vector2 parentSize)
    {
        var size = rect.LocalSize;
        var target = new Vector2(Target(rect, 0, HorizontalFit, size.X), Target(rect, 1, VerticalFit, size.Y));
        if (target == size) return false;
        rect.ResizeInPlace(target, parentSize);
        return true;
    }

    private static float Target(RectTransform rect, int axis, FitMode fit, float current) => fit switch
    {
        FitMode.MinSize => LayoutUtility.GetMinSize(rect, axis),
        FitMode.PreferredSize => LayoutUtility.GetPreferredSize(rect, axis),
        _ => current,
    };
}
