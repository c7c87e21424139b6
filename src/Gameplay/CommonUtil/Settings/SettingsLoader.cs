using System.Reflection;
using Code.CommonUtil;
using QEX.Engine;

namespace CommonUtil.Settings;

/// <summary>
/// Drives a public field of another component from a setting: when it wakes and whenever the setting is saved.
/// A float field takes a Float or Int setting times <see cref="Setting.coefficient"/>, an int field an Int
/// setting times it truncated toward zero, a bool field a Bool setting.
/// </summary>
public sealed class SettingsLoader : Component
{
    public string key = "";
    public SettingType settingType = SettingType.Bool;
    public Component? targetBehaviour;
    public string propertyName = "";

    private Setting? _setting;
    private bool _subscribed;

    protected override void Awake()
    {
        _setting = SettingsUtil.CheckAndGetSetting(key, settingType);
        if (_setting == null) return;
        LoadSetting();
        SettingsUtil.OnSettingChanged += OnSettingChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) SettingsUtil.OnSettingChanged -= OnSettingChanged;
        _subscribed = false;
    }

    public void OnSettingChanged(string changedKey)
    {
        if (changedKey == key) LoadSetting();
    }

    public void LoadSetting()
    {
        if (targetBehaviour == null || _setting == null) return;
        var field = targetBehaviour.GetType().GetField(propertyName ?? "", BindingFlags.Public | BindingFlags.Instance);
        if (field == null)
        {
            SDebug.LogError("[SettingsLoader] 在 " + targetBehaviour.Name + " (" + targetBehaviour.GetType().Name + ") 上找不到字段 " + propertyName + "，用于设置 " + key);
            return;
        }
        object? value = (settingType, field.FieldType) switch
        {
            (SettingType.Float, var t) when t == typeof(float) => SettingsUtil.LoadFloatConfig(key) * _setting.coefficient,
            (SettingType.Int, var t) when t == typeof(int) => (int)(SettingsUtil.LoadIntConfig(key) * _setting.coefficient),
            (SettingType.Int, var t) when t == typeof(float) => SettingsUtil.LoadIntConfig(key) * _setting.coefficient,
            (SettingType.Bool, var t) when t == typeof(bool) => SettingsUtil.LoadBoolConfig(key),
            _ => null,
        };
        if (value == null)
        {
            SDebug.LogError("Type mismatch for setting " + key + " and field " + propertyName + " in " + targetBehaviour.Name);
            return;
        }
        field.SetValue(targetBehaviour, value);
    }
}
