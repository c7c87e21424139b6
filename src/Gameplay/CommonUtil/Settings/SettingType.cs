namespace CommonUtil.Settings;

/// <summary>How a setting's value is kept; the numbers are also its "type" in the cloud document.</summary>
public enum SettingType
{
    Float = 0,
    Int = 1,
    Bool = 2,
}
