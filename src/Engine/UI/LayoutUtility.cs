namespace QEX.Engine.UI;

/// <summary>
/// The sizes a layout reads from an element, per axis (0 horizontal, 1 vertical), in canvas units: its
/// <see cref="LayoutElement"/>'s where set, else what its layout group, text or sprite asks for.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis)
    {
        if (Element(rect) is { } element && element.Min(axis) >= 0f) return element.Min(axis);
        return Group(rect)?.MinSize(rect, axis) ?? 0f;
    }

    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        var min = GetMinSize(rect, axis);
        if (Element(rect) is { } element && element.Preferred(axis) >= 0f) return MathF.Max(min, element.Preferred(axis));
        var preferred = 0f;
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].Enabled) continue;
            preferred = MathF.Max(preferred, components[i] switch
            {
                LayoutGroup group => group.PreferredSize(rect, axis),
                Text text => text.PreferredSize(UiSystem.Of(rect.World).TextMeasurer)[axis],
                Image { Sprite: { } sprite } => axis == 0 ? sprite.Rect.Width : sprite.Rect.Height,
                _ => 0f,
            });
        }
        return MathF.Max(min, preferred);
    }

    public static float GetFlexibleSize(RectTransform rect, int axis)
    {
        if (Element(rect) is { } element && element.Flexible(axis) >= 0f) return element.Flexible(axis);
        return Group(rect)?.FlexibleSize(rect, axis) ?? 0f;
    }

    /// <summary>Whether a layout group places this element: active, and not asking to be left out.</summary>
    internal static bool TakesPart(RectTransform rect) => rect.GameObject.ActiveSelf && Element(rect) is not { IgnoreLayout: true };

    private static LayoutElement? Element(RectTransform rect)
    {
        var element = rect.GameObject.GetComponent<LayoutElement>();
        return element is { Enabled: true } ? element : null;
    }

    private static LayoutGroup? Group(RectTransform rect)
    {
        var group = rect.GameObject.GetComponent<LayoutGroup>();
        return group is { Enabled: true } ? group : null;
    }
}
