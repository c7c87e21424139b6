using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

/// <summary>
/// A button with an on/off state: in toggle mode each press flips it, in hold mode it is on while pressed.
/// Two clicks within <see cref="doubleClickTime"/> switch between the modes (the second still acts first).
/// Enabling resets it to <see cref="defaultActive"/>, disabling turns it off; every drag over it is reported.
/// </summary>
public sealed class SwitchButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    public bool canSwitchHoldAndPress = true;
    public float doubleClickTime = 0.3f;
    public Color normalColor = Color.White;
    public Color activeColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Sprite? normalSprite;
    public Sprite? activeSprite;
    public bool hold;
    public bool defaultActive;
    public EnterStateEvent enterStateEvent = EnterStateEvent.PointerDown;
    public ExitStateEvent exitStateEvent = ExitStateEvent.PointerUp;
    public UiValueEvent<bool> onActiveStateChange = new();
    public UiValueEvent<Vector2> onDragDeltaChange = new();

    private Image? _image;
    private bool _active;
    private float _lastClickTime = float.NegativeInfinity;

    /// <summary>On or off; a change recolours the button and is reported.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            if (_active == value) return;
            _active = value;
            if (_image != null)
            {
                _image.Color = value ? activeColor : normalColor;
                var sprite = value ? activeSprite : normalSprite;
                if (sprite != null) _image.Sprite = sprite;
            }
            onActiveStateChange.Invoke(value);
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (enterStateEvent == EnterStateEvent.PointerEnter) Enter();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (enterStateEvent == EnterStateEvent.PointerDown) Enter();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (exitStateEvent == ExitStateEvent.PointerExit) Exit();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (exitStateEvent == ExitStateEvent.PointerUp) Exit();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var now = World.Time.Time;
        if (canSwitchHoldAndPress && now - _lastClickTime <= doubleClickTime) hold = !hold;
        else _lastClickTime = now;
    }

    public void OnDrag(PointerEventData eventData) => onDragDeltaChange.Invoke(eventData.Delta);

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        if (_image != null) _image.Color = normalColor;
    }

    protected override void OnEnable() => Active = defaultActive;

    protected override void OnDisable() => Active = false;

    private void Enter()
    {
        if (hold) Active = true;
        else Active = !Active;
    }

    private void Exit()
    {
        if (hold) Active = false;
    }
}
