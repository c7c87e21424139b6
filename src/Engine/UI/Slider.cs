using System.Numerics;

namespace QEX.Engine.UI;

/// <summary>
/// A horizontal slider: a value between <see cref="MinValue"/> and <see cref="MaxValue"/>, optionally whole
/// numbers, set by pressing or dragging along it. The fill rectangle stretches from the left edge to the
/// value and the handle sits at it; both are the slider's children, laid out by anchors. The handle's parent
/// is the area a pointer maps onto (the slider's own rectangle without a handle). One pointer holds the
/// slider from its press to its release; other pointers leave it alone meanwhile.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private int? _heldBy;

    public bool Interactable { get; set; } = true;

    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, notify: true); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, notify: true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }

    /// <summary>Kept within the bounds (and whole when asked); a change raises <see cref="OnValueChanged"/>.</summary>
    public float Value { get => _value; set => Set(value, notify: true); }

    /// <summary>Where the value lies between the bounds, 0 to 1; 0 when the bounds are equal.</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public UiValueEvent<float> OnValueChanged { get; } = new();

    /// <summary>The pointer holding the slider, or null.</summary>
    public int? HeldBy => _heldBy;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_heldBy != null || !IsInteractable()) return;
        _heldBy = eventData.PointerId;
        eventData.UseDragThreshold = false;
        FollowPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_heldBy == eventData.PointerId && IsInteractable()) FollowPointer(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_heldBy == eventData.PointerId) _heldBy = null;
    }

    protected override void OnEnable() => UpdateVisuals();

    protected override void OnDisable() => _heldBy = null;

    private void FollowPointer(Vector2 screenPoint)
    {
        var area = (_handleRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? GetComponent<RectTransform>())?.GetScreenRect();
        if (area is not { Width: > 0f } rect) return;
        NormalizedValue = (screenPoint.X - rect.X) / rect.Width;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        // Written out rather than Math.Clamp, which throws when content gives a minimum above the maximum.
        var clamped = Math.Min(Math.Max(value, _minValue), _maxValue);
        if (_wholeNumbers) clamped = MathF.Round(clamped);
        var changed = clamped != _value;
        _value = clamped;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(clamped);
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (_fillRect != null)
        {
            _fillRect.AnchorMin = _fillRect.AnchorMin with { X = 0f };
            _fillRect.AnchorMax = _fillRect.AnchorMax with { X = t };
        }
        if (_handleRect != null)
        {
            _handleRect.AnchorMin = _handleRect.AnchorMin with { X = t };
            _handleRect.AnchorMax = _handleRect.AnchorMax with { X = t };
        }
    }
}
