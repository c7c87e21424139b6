namespace QEX.Engine.UI;

/// <summary>Layout is redone every frame before drawing; this redoes it now for code that reads sizes at once.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the element and everything under it (fitters and groups included) from its ancestors' current state.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => rect.LayoutSubtree();
}
