namespace CommonUtil.Settings;

/// <summary>The cloud copy of the control settings, kept in the backend's player configuration under "ControlSettings".</summary>
public sealed class ControlSettingsData
{
    public int version = ControlSettingsCodec.Version;
    public List<ControlSettingValue?>? settings = new();
    public List<ControlButtonValue?>? customButtons = new();
}
