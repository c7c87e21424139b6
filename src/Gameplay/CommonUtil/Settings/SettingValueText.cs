using System.Globalization;

namespace CommonUtil.Settings;

/// <summary>
/// Setting values as text, the same on every device: the invariant culture, a dot as decimal mark, no grouping.
/// A number that is not finite is no value.
/// </summary>
public static class SettingValueText
{
    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The shortest text that reads back as the same float.</summary>
    public static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Format(bool value) => value ? "1" : "0";

    /// <summary>A cloud document's bool: on for "1" or "true" exactly, off for anything else.</summary>
    public static bool ParseBool(string? text) => text is "1" or "true";
}
