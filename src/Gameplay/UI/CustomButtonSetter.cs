using System.Numerics;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// A button of the layout editor: dragging moves it with the finger (keeping where it was grabbed), a second
/// press within <see cref="doubleClickInterval"/> starts a resize, in which moving up or down scales it from its
/// default size; it stays on the canvas either way. It saves its layout when the editor closes.
/// </summary>
public sealed class CustomButtonSetter : CustomButton, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The least scale a resize gives, so a button can always be found again.</summary>
    public const float MinimumSizeMultiple = 0.3f;

    public float doubleClickInterval = 0.2f;
    public float sizeSensitivity = 0.01f;
    public bool saveOnDisable = true;

    private float _lastClickTime = float.NegativeInfinity;
    private Vector2 _lastDownPosition;
    private bool _customSize;
    private float _sizeMultiple = 1f;
    private CustomButtonInfo? _customButtonInfo;
    private int? _heldBy;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_heldBy != null) return;
        _heldBy = eventData.PointerId;
        eventData.UseDragThreshold = false;
        var now = World.Time.Time;
        if (now - _lastClickTime <= doubleClickInterval) _customSize = true;
        _lastClickTime = now;
        _lastDownPosition = eventData.Position - Transform.Position2D;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_heldBy != eventData.PointerId || _rectTransform is not { } rect) return;
        if (_customSize && CustomButtonOriginInfo is { } origin)
        {
            _sizeMultiple = MathF.Max(MinimumSizeMultiple, _sizeMultiple + eventData.Delta.Y * sizeSensitivity);
            rect.SetSize(origin.Size * _sizeMultiple);
        }
        else Transform.Position2D = eventData.Position - _lastDownPosition;
        KeepOnCanvas();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_heldBy != eventData.PointerId) return;
        _heldBy = null;
        _customSize = false;
    }

    public void Save()
    {
        if (string.IsNullOrWhiteSpace(id) || _rectTransform is not { } rect || CustomButtonManager.InstanceIn(World) is not { } manager) return;
        _customButtonInfo ??= new CustomButtonInfo(id, default, default);
        _customButtonInfo.Position = rect.AnchoredPosition;
        _customButtonInfo.Size = rect.Size;
        manager.SaveCustomButtonInfo(_customButtonInfo);
    }

    public void Reset()
    {
        if (string.IsNullOrWhiteSpace(id)) return;
        CustomButtonManager.InstanceIn(World)?.ResetCustomButtonInfo(id);
    }

    protected override void Awake()
    {
        base.Awake();
        CustomButtonOriginInfo = new CustomButtonInfo(id, _rectTransform!.AnchoredPosition, _rectTransform.Size);
    }

    protected override void OnDisable()
    {
        _heldBy = null;
        _customSize = false;
        if (saveOnDisable) Save();
    }
}
