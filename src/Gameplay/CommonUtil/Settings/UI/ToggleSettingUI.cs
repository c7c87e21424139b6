using QEX.Engine;
using QEX.Engine.UI;

namespace CommonUtil.Settings.UI;

/// <summary>A button that switches a Bool setting; <see cref="toggleImage"/> is shown while it is on.</summary>
public sealed class ToggleSettingUI : Component
{
    public string key = "";
    public Button? button;
    public GameObject? toggleImage;

    private bool _value;
    private bool _subscribed;

    public bool Value
    {
        get => _value;
        set
        {
            _value = value;
            toggleImage?.SetActive(value);
        }
    }

    protected override void Start()
    {
        Value = SettingsUtil.LoadBoolConfig(key);
        button?.OnClick.AddListener(OnClick);
        SettingsUtil.OnSettingChanged += OnSettingChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        SettingsUtil.OnSettingChanged -= OnSettingChanged;
        button?.OnClick.RemoveListener(OnClick);
        _subscribed = false;
    }

    /// <summary>Saves the opposite; the change event then shows what the store holds.</summary>
    private void OnClick() => SettingsUtil.SaveBoolConfig(key, !Value);

    private void OnSettingChanged(string changedKey)
    {
        if (changedKey == key) Value = SettingsUtil.LoadBoolConfig(key);
    }
}
