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
        catch (JsonException e)
        {
            // Keep the damaged file for the player or support to recover from; start empty beside it.
            var kept = FilePath + ".bad";
            try { File.Move(FilePath, kept, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { kept = FilePath; }
            EngineLog.Warning($"Stored preferences at {FilePath} could not be read and start empty (the file is kept as {kept}): {e.Message}");
            return new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Stored preferences at {FilePath} could not be read and start empty: {e.Message}");
            return new();
        }
    }

    /// <summary>Writes through; a failure keeps the values in memory and is logged, never thrown at the caller.</summary>
    private static void Save()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = FilePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_values));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Stored preferences could not be written to {FilePath}: {e.Message}");
        }
    }
}
