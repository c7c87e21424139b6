using System.Numerics;
using System.Text.Json;
using Code;
using UI;

namespace CommonUtil.Settings;

/// <summary>
/// The cloud document of the control settings: collected from the definitions and the button layout, written
/// as JSON, read back, checked, and applied entry by entry.
/// </summary>
public static class ControlSettingsCodec
{
    public const int Version = 1;

    /// <summary>A new document with an entry for every definition with a key and every button with an id, in order.</summary>
    public static ControlSettingsData Collect(IEnumerable<Setting?>? settingDefs, Func<string, SettingType, string?> readSetting, IEnumerable<CustomButtonInfo?>? customButtons)
    {
        var data = new ControlSettingsData();
        foreach (var setting in settingDefs ?? [])
        {
            if (string.IsNullOrEmpty(setting?.key)) continue;
            data.settings!.Add(new ControlSettingValue { key = setting.key, type = setting.settingType, value = readSetting(setting.key, setting.settingType) ?? "" });
        }
        foreach (var button in customButtons ?? [])
        {
            if (string.IsNullOrEmpty(button?.ID)) continue;
            data.customButtons!.Add(new ControlButtonValue
            {
                id = button.ID,
                positionX = button.Position.X,
                positionY = button.Position.Y,
                sizeX = button.Size.X,
                sizeY = button.Size.Y,
            });
        }
        return data;
    }

    /// <summary>The JSON text; a button value that is not finite cannot be written and fails with <see cref="ArgumentException"/>.</summary>
    public static string Serialize(ControlSettingsData data) => JsonHelper.ToJson(data);

    /// <summary>The document, with missing lists empty; null for blank or unreadable text. The version is not checked.</summary>
    public static ControlSettingsData? Deserialize(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        ControlSettingsData? data;
        try
        {
            data = JsonHelper.FromJson<ControlSettingsData>(json);
        }
        catch (JsonException)
        {
            return null;
        }
        if (data == null) return null;
        data.settings ??= new();
        data.customButtons ??= new();
        return data;
    }

    /// <summary>
    /// Whether every entry that <see cref="Apply"/> would visit can be written: an Int value is an invariant
    /// integer, a Float value an invariant finite number, and a button's four numbers are finite.
    /// </summary>
    public static bool CanApply(ControlSettingsData data)
    {
        foreach (var entry in data.settings ?? [])
        {
            if (string.IsNullOrEmpty(entry?.key)) continue;
            var readable = entry.type switch
            {
                SettingType.Int => SettingValueText.TryParseInt(entry.value, out _),
                SettingType.Float => SettingValueText.TryParseFloat(entry.value, out _),
                _ => true,
            };
            if (!readable) return false;
        }
        foreach (var button in data.customButtons ?? [])
        {
            if (string.IsNullOrEmpty(button?.id)) continue;
            if (!float.IsFinite(button.positionX) || !float.IsFinite(button.positionY) || !float.IsFinite(button.sizeX) || !float.IsFinite(button.sizeY))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Writes every setting entry with a key, then applies every button entry with an id, in order; the number
    /// of entries visited, 0 without a document. A failing callback's error reaches the caller.
    /// </summary>
    public static int Apply(ControlSettingsData? data, Action<string, SettingType, string?> writeSetting, Action<CustomButtonInfo> applyButton)
    {
        if (data == null) return 0;
        var count = 0;
        foreach (var entry in data.settings ?? [])
        {
            if (string.IsNullOrEmpty(entry?.key)) continue;
            writeSetting(entry.key, entry.type, entry.value);
            count++;
        }
        foreach (var button in data.customButtons ?? [])
        {
            if (string.IsNullOrEmpty(button?.id)) continue;
            applyButton(new CustomButtonInfo(button.id, new Vector2(button.positionX, button.positionY), new Vector2(button.sizeX, button.sizeY)));
            count++;
        }
        return count;
    }
}
