using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>A button whose place and size follow the stored layout of its <see cref="id"/>.</summary>
public abstract class CustomButton : Component
{
    public string id = "";

    protected RectTransform? _rectTransform;

    /// <summary>The button's default layout.</summary>
    public CustomButtonInfo? CustomButtonOriginInfo { get; protected set; }

    protected override void Awake() => _rectTransform = RectTransform.Of(GameObject);

    /// <summary>Puts the button at a layout, brought back onto its canvas where it would stand partly off it; whether it had to be.</summary>
    protected bool Apply(CustomButtonInfo info)
    {
        if (_rectTransform is not { } rect) return false;
        var canvas = CanvasSize();
        rect.SetSize(CustomButtonLayoutRules.FitSize(info.Size, canvas));
        rect.AnchoredPosition = info.Position;
        return KeepOnCanvas(canvas);
    }

    /// <summary>Moves the button back onto its canvas; whether it had to.</summary>
    protected bool KeepOnCanvas() => KeepOnCanvas(CanvasSize());

    private bool KeepOnCanvas(System.Numerics.Vector2 canvas)
    {
        if (_rectTransform is not { } rect || canvas == System.Numerics.Vector2.Zero) return false;
        var shift = CustomButtonLayoutRules.ShiftOntoCanvas(rect.GetCanvasRect(), canvas);
        if (shift == System.Numerics.Vector2.Zero) return false;
        rect.AnchoredPosition += shift;
        return true;
    }

    private System.Numerics.Vector2 CanvasSize() =>
        GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas.RectTransform.Size ?? System.Numerics.Vector2.Zero;
}
