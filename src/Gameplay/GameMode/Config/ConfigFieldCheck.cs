using System.Globalization;
using Code.CommonUtil;

namespace GameMode.Config;

/// <summary>
/// Brings a loaded configuration's values into range, one warning naming the asset and the field for
/// each value it changes. Missing lists read as empty without a word: content may leave them out.
/// </summary>
public sealed class ConfigFieldCheck(string assetName)
{
    public string AssetName { get; } = assetName;

    /// <summary>How many values were changed.</summary>
    public int Changes { get; private set; }

    public List<string> List(List<string>? list) => list ?? new List<string>();

    public int AtLeast(int value, int min, string field) => value >= min ? value : Changed(field, value, min);

    public int AtMost(int value, int max, string field) => value <= max ? value : Changed(field, value, max);

    /// <summary>A duration in seconds: negative or NaN becomes 0.</summary>
    public float Duration(float value, string field) => NonNegative(value, field);

    /// <summary>A distance, angle or time: negative or NaN becomes 0.</summary>
    public float NonNegative(float value, string field) => value >= 0f ? value : Changed(field, value, 0f);

    /// <summary>The lower end of a range: above the upper end it becomes the upper end.</summary>
    public float AtMost(float value, float max, string field) => value <= max ? value : Changed(field, value, max);

    public int Duration(int value, string field) => AtLeast(value, 0, field);

    /// <summary>A probability: outside [0, 1] is clamped, NaN becomes 0.</summary>
    public float Probability(float value, string field)
    {
        if (value is >= 0f and <= 1f) return value;
        return Changed(field, value, value > 1f ? 1f : 0f);
    }

    /// <summary>A missing record of its own becomes a default one, with a warning.</summary>
    public T Record<T>(T? value, string field) where T : class, new()
    {
        if (value != null) return value;
        Warn(field + " is missing, using the defaults");
        return new T();
    }

    private T Changed<T>(string field, T value, T replacement) where T : IFormattable
    {
        Warn(string.Format(CultureInfo.InvariantCulture, "{0} = {1} is out of range, using {2}", field, value, replacement));
        return replacement;
    }

    private void Warn(string message)
    {
        Changes++;
        SDebug.LogWarning("[GameModeConfig] " + AssetName + ": " + message);
    }
}
