using System.Globalization;

namespace QEX.Engine;

/// <summary>
/// The stored preferences a world reads and writes: the process's file (<see cref="Preferences"/>) unless the
/// world was given a store of its own with <see cref="InMemory"/>, as tests do so that worlds running side by
/// side never share values. Numbers are kept as invariant text, as the file keeps them.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, string>? _memory;

    private PreferenceStore(Dictionary<string, string>? memory) => _memory = memory;

    public static PreferenceStore Process { get; } = new(null);

    /// <summary>A store that lives in memory only; make it a world's with <see cref="EngineWorld.SetService{T}"/>.</summary>
    public static PreferenceStore InMemory() => new(new Dictionary<string, string>(StringComparer.Ordinal));

    /// <summary>The world's own store, else the process's.</summary>
    public static PreferenceStore Of(EngineWorld world) => world.GetService<PreferenceStore>() ?? Process;

    /// <summary>Writes the process's file at once; a store in memory has nothing to write.</summary>
    public void Save()
    {
        if (_memory == null) Preferences.Flush();
    }

    public bool HasKey(string key)
    {
        if (_memory == null) return Preferences.HasKey(key);
        lock (_memory) return _memory.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (_memory == null) return Preferences.GetString(key, defaultValue);
        lock (_memory) return _memory.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetString(string key, string value)
    {
        if (_memory == null)
        {
            Preferences.SetString(key, value);
            return;
        }
        lock (_memory) _memory[key] = value;
    }

    public void DeleteKey(string key)
    {
        if (_memory == null)
        {
            Preferences.DeleteKey(key);
            return;
        }
        lock (_memory) _memory.Remove(key);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));
}
