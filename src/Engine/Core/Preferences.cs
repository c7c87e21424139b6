using System.Globalization;
using System.Text.Json;

namespace QEX.Engine;

/// <summary>
/// Stored preferences: string, int and float values by key in one JSON file in the data folder,
/// written through on every change (atomically, so a crash never leaves half a file).
/// </summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static Dictionary<string, string>? _values;
    private static string? _filePath;

    public static string FilePath
    {
        get => _filePath ??= Path.Combine(Application.PersistentDataPath, "prefs.json");
        set
        {
            lock (Gate)
            {
                _filePath = value;
                _values = null;
            }
        }
    }

    public static bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static void SetString(string key, string value) => Set(key, value);
    public static void SetInt(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values.Remove(key)) Save();
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            Save();
        }
    }

    private static void Set(string key, string value)
    {
        lock (Gate)
        {
            Values[key] = value;
            Save();
        }
    }

    private static Dictionary<string, string> Values => _values ??= Load();

    private static Dictionary<string, string> Load()
    {
        try
        {
            if (!File.Exists(FilePath)) return new();
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath)) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            EngineLog.Warning($"Stored preferences at {FilePath} could not be read and start empty: {e.Message}");
            return new();
        }
    }

    private static void Save()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = FilePath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(_values));
        File.Move(temp, FilePath, overwrite: true);
    }
}
