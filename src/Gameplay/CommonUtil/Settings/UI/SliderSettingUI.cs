using System.Globalization;
using QEX.Engine;
using QEX.Engine.UI;

namespace CommonUtil.Settings.UI;

/// <summary>
/// A slider over a setting's range that saves every change: an Int setting in whole numbers when
/// <see cref="wholeNumbers"/> is set, else a Float setting. The text shows the integer, or the float rounded
/// to two decimals (midpoint to even).
/// </summary>
public sealed class SliderSettingUI : Component
{
    public string key = "";
    public Slider? slider;
    public Text? valueText;
    public bool wholeNumbers;

    private bool _subscribed;

    protected override void Start()
    {
        if (slider == null || SettingsUtil.CheckAndGetSetting(key, wholeNumbers ? SettingType.Int : SettingType.Float) is not { } setting) return;
        slider.WholeNumbers = wholeNumbers;
        slider.MinValue = setting.minValue;
        slider.MaxValue = setting.maxValue;
        Refresh();
        slider.OnValueChanged.AddListener(OnSliderChanged);
        SettingsUtil.OnSettingChanged += OnSettingChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        SettingsUtil.OnSettingChanged -= OnSettingChanged;
        slider?.OnValueChanged.RemoveListener(OnSliderChanged);
        _subscribed = false;
    }

    /// <summary>The text the value shows: an integer, or a float with at most two decimals.</summary>
    public static string FormatValue(float value, bool wholeNumbers) => wholeNumbers
        ? ((int)value).ToString(CultureInfo.InvariantCulture)
        : Math.Round(value, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    private void OnSliderChanged(float value)
    {
        if (wholeNumbers) SettingsUtil.SaveIntConfig(key, (int)value);
        else SettingsUtil.SaveFloatConfig(key, value);
    }

    private void OnSettingChanged(string changedKey)
    {
        if (changedKey == key) Refresh();
    }

    private void Refresh()
    {
        var value = wholeNumbers ? SettingsUtil.LoadIntConfig(key) : SettingsUtil.LoadFloatConfig(key);
        slider?.SetValueWithoutNotify(value);
        if (valueText != null) valueText.Value = FormatValue(value, wholeNumbers);
    }
}
