using System.Numerics;
using QEX.Engine.UI;

namespace QEX.Engine.Tests.UI;

/// <summary>A world with one overlay canvas at a chosen screen size, stepped by hand.</summary>
internal sealed class UiFixture
{
    public UiFixture(float screenWidth = 1920f, float screenHeight = 1080f)
    {
        World = new EngineWorld("ui-test");
        Loop = new EngineLoop(World);
        Ui = UiSystem.Of(World);
        Ui.ScreenSize = new Vector2(screenWidth, screenHeight);
        Canvas = new GameObject("Canvas", World).AddComponent<Canvas>();
    }

    public EngineWorld World { get; }
    public EngineLoop Loop { get; }
    public UiSystem Ui { get; }
    public Canvas Canvas { get; }

    public RectTransform Element(string name, Transform? parent = null, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? pivot = null, Vector2? anchoredPosition = null, Vector2? sizeDelta = null)
    {
        var obj = new GameObject(name, World);
        obj.Transform.SetParent(parent ?? Canvas.Transform, worldPositionStays: false);
        var rect = obj.AddComponent<RectTransform>();
        if (anchorMin is { } min) rect.AnchorMin = min;
        if (anchorMax is { } max) rect.AnchorMax = max;
        if (pivot is { } p) rect.Pivot = p;
        if (anchoredPosition is { } a) rect.AnchoredPosition = a;
        if (sizeDelta is { } s) rect.SizeDelta = s;
        return rect;
    }

    /// <summary>An image centred at the canvas point (in canvas units from the canvas centre).</summary>
    public Image Image(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var rect = Element(name, parent, anchoredPosition: center, sizeDelta: size);
        return rect.GameObject.AddComponent<Image>();
    }

    /// <summary>Feeds the pointer and runs one frame.</summary>
    public void Pointer(Vector2 screenPosition, bool pressed, int pointerId = EventSystem.MousePointerId)
    {
        Ui.Events.UpdatePointer(pointerId, screenPosition, pressed);
        Loop.Step(1f / 60f);
    }

    /// <summary>Presses and releases at the same point over two frames.</summary>
    public void Tap(Vector2 screenPosition, int pointerId = EventSystem.MousePointerId)
    {
        Pointer(screenPosition, true, pointerId);
        Pointer(screenPosition, false, pointerId);
    }
}
