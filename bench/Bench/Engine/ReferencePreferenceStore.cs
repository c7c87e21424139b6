using System.Globalization;
using System.Text.Json;

namespace QEX.Bench.Engine;

/// <summary>
/// Stored preferences as they were written before: the whole file serialized and replaced through one
/// fixed temporary name on the caller's thread at every set. Kept as the benchmarks' reference.
/// </summary>
public sealed class ReferencePreferenceStore(string filePath)
{
    private readonly Dictionary<string, string> _values = new();

    public void SetString(string key, string value)
    {
        _values[key] = value;
        var temp = filePath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(_values));
        File.Move(temp, filePath, overwrite: true);
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
}
