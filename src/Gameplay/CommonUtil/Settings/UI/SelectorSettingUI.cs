/*
 * Start shows the stored index in the dropdown, then links both ways: a choice is saved, and the
 * change event raised inside that save, or by a save elsewhere, reads the value back.
 */
using QEX.Engine;
using QEX.Engine.UI;

namespace CommonUtil.Settings.UI;

/// <summary>A dropdown that shows and saves an Int setting as the chosen index; its options may come from <see cref="stringOptions"/>.</summary>
public sealed class SelectorSettingUI : Component
{
    public string key = "";
    public Dropdown? dropdown;
    public List<string> stringOptions = new();

    private bool _subscribed;

    protected override void Awake()
    {
        // An empty list leaves the dropdown's existing options in place.
        if (dropdown == null || stringOptions.Count == 0) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(stringOptions);
    }

    protected override void Start()
    {
        // Without a matching Int setting nothing is subscribed, so _subscribed stays false and
        // OnDestroy removes nothing.
        if (dropdown == null || SettingsUtil.CheckAndGetSetting(key, SettingType.Int) == null) return;
        Refresh();
        dropdown.OnValueChanged.AddListener(OnSelected);
        SettingsUtil.OnSettingChanged += OnSettingChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        SettingsUtil.OnSettingChanged -= OnSettingChanged;
        dropdown?.OnValueChanged.RemoveListener(OnSelected);
        _subscribed = false;
    }

    private void OnSelected(int index) => SettingsUtil.SaveIntConfig(key, index);

    private void OnSettingChanged(string changedKey)
    {
        if (changedKey == key) Refresh();
    }

    /// <summary>
    /// Skipping the notification keeps a refresh from reaching OnSelected, which would save again
    /// and raise the change event again.
    /// </summary>
    private void Refresh() => dropdown?.SetValueWithoutNotify(SettingsUtil.LoadIntConfig(key));
}
