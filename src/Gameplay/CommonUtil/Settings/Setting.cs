using System.Text.Json.Serialization;

namespace CommonUtil.Settings;

/// <summary>
/// One setting's definition, from the content: its key, how its value is kept, the default as text (a decimal
/// number for <see cref="SettingType.Float"/>, an integer for <see cref="SettingType.Int"/>, "0" or "1" for
/// <see cref="SettingType.Bool"/>), the bounds of a number and the factor a <see cref="SettingsLoader"/> applies.
/// </summary>
public sealed class Setting
{
    public string key = "";

    /// <summary>Written in the content by name ("Float") or by number.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<SettingType>))]
    public SettingType settingType;

    public string defaultValue = "";
    public float minValue;
    public float maxValue;
    public float coefficient = 1f;
}
