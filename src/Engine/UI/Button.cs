namespace QEX.Engine.UI;

/// <summary>
/// A clickable control: raises <see cref="OnClick"/> when a press begins and ends over it while it is
/// interactable (its own flag, enabled and active, and every canvas group above allowing interaction),
/// and tints its target graphic for the normal, hover, pressed and disabled states.
/// </summary>
public sealed class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.Default;
    private bool _hovered;
    private bool _pressed;

    public bool Interactable { get => _interactable; set { _interactable = value; ApplyTint(); } }

    /// <summary>The graphic that shows the state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get => _colors; set { _colors = value; ApplyTint(); } }

    public UiEvent OnClick { get; } = new();

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed && _hovered ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public void OnPointerEnter(PointerEventData eventData) { _hovered = true; ApplyTint(); }
    public void OnPointerExit(PointerEventData eventData) { _hovered = false; ApplyTint(); }
    public void OnPointerDown(PointerEventData eventData) { _pressed = IsInteractable(); ApplyTint(); }
    public void OnPointerUp(PointerEventData eventData) { _pressed = false; ApplyTint(); }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyTint();

    /// <summary>Canvas groups above can change at any time, so the look follows them every frame.</summary>
    protected override void Update() => ApplyTint();

    protected override void OnDisable()
    {
        _hovered = false;
        _pressed = false;
        if (TargetGraphic != null) TargetGraphic.StateTint = _colors.For(SelectionState.Normal);
    }

    private void ApplyTint()
    {
        if (TargetGraphic != null && GameObject != null) TargetGraphic.StateTint = _colors.For(CurrentState);
    }
}
