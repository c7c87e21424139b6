namespace CommonUtil.Settings;

/// <summary>One setting in the cloud document: its key, type and value as invariant text (a bool as "1" or "0").</summary>
public sealed class ControlSettingValue
{
    public string? key;
    public SettingType type;
    public string? value;
}
