namespace CommonUtil.Settings;

/// <summary>The definitions of every setting, in order: the built-in resource "SettingsConfig".</summary>
public sealed class SettingsConfig
{
    public List<Setting?> settings = new();
}
