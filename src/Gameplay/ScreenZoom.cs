using QEX.Engine;
using QEX.Engine.UI;

/// <summary>A zoom pair: while one of its switch buttons is held, every frame reports ± <see cref="sensitivity"/> × the frame's time; a release reports 0.</summary>
public sealed class ScreenZoom : Component
{
    public SwitchButton? addButton;
    public SwitchButton? subtractButton;
    public UiValueEvent<float> onZoom = new();
    public float sensitivity = 1f;

    private float _currentZoom;

    protected override void Awake()
    {
        addButton?.onActiveStateChange.AddListener(on => Press(on, sensitivity));
        subtractButton?.onActiveStateChange.AddListener(on => Press(on, -sensitivity));
    }

    protected override void Update()
    {
        if (_currentZoom != 0f) onZoom.Invoke(_currentZoom * World.Time.DeltaTime);
    }

    private void Press(bool on, float zoom)
    {
        if (on)
        {
            _currentZoom = zoom;
            return;
        }
        onZoom.Invoke(0f);
        _currentZoom = 0f;
    }
}
