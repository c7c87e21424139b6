using CommonUtil.Settings;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>The settings panel's upload or download button: a click of the button on its object starts that sync, which asks first.</summary>
public sealed class ControlSettingsSyncButton : Component
{
    public bool upload;

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);

    public void OnClick()
    {
        if (upload) ControlSettingsSync.Upload();
        else ControlSettingsSync.Download();
    }
}
