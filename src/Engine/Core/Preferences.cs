using System.Globalization;
using System.Text.Json;

namespace QEX.Engine;

/// <summary>
/// Stored preferences: string, int and float values by key in one JSON file in the data folder. Changes
/// are written off the caller's thread; changes made while a write runs are gathered into the next one.
/// Each write goes to a temporary file of its own and then replaces the file in one step, so a crash
/// never leaves half a file and, when several processes share the file, the last complete write wins.
/// </summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static Dictionary<string, string>? _values;
    private static string? _filePath;
    private static long _changes;
    private static long _written;
    private static bool _writing;

    static Preferences() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();

    /// <summary>Setting it first finishes the writes to the current file, then reads the new one on next use.</summary>
    public static string FilePath
    {
        get
        {
            lock (Gate) return CurrentPath;
        }
        set
        {
            lock (Gate)
            {
                WaitForWrites();
                _filePath = value;
                _values = null;
            }
        }
    }

    /// <summary>Returns once every change made so far is on disk (or its write has failed and been logged).</summary>
    public static void Flush()
    {
        lock (Gate) WaitForWrites();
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
            if (Values.Remove(key)) Changed();
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            Changed();
        }
    }

    private static void Set(string key, string value)
    {
        lock (Gate)
        {
            Values[key] = value;
            Changed();
        }
    }

    private static string CurrentPath => _filePath ??= Path.Combine(Application.PersistentDataPath, "prefs.json");

    private static Dictionary<string, string> Values => _values ??= Load(CurrentPath);

    private static Dictionary<string, string> Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return new();
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new();
        }
        catch (JsonException e)
        {
            // Keep the damaged file for the player or support to recover from; start empty beside it.
            var kept = path + ".bad";
            try { File.Move(path, kept, overwrite: true); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { kept = path; }
            EngineLog.Warning($"Stored preferences at {path} could not be read and start empty (the file is kept as {kept}): {e.Message}");
            return new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Stored preferences at {path} could not be read and start empty: {e.Message}");
            return new();
        }
    }

    /// <summary>Called under the gate after every change: starts a writer unless one is running.</summary>
    private static void Changed()
    {
        _changes++;
        if (_writing) return;
        _writing = true;
        ThreadPool.UnsafeQueueUserWorkItem(_ => WriteUntilCurrent(), null);
    }

    private static void WaitForWrites()
    {
        while (_writing) Monitor.Wait(Gate);
    }

    private static void WriteUntilCurrent()
    {
        while (true)
        {
            Dictionary<string, string> snapshot;
            string path;
            long version;
            lock (Gate)
            {
                if (_written == _changes)
                {
                    _writing = false;
                    Monitor.PulseAll(Gate);
                    return;
                }
                snapshot = new Dictionary<string, string>(Values);
                path = CurrentPath;
                version = _changes;
            }
            Write(path, snapshot);
            lock (Gate) _written = version;
        }
    }

    /// <summary>A failure keeps the values in memory and is logged, never thrown at anyone.</summary>
    private static void Write(string path, Dictionary<string, string> values)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                JsonSerializer.Serialize(stream, values);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Stored preferences could not be written to {path}: {e.Message}");
            // The failure is already reported; a temporary file that cannot be removed either is left behind.
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }
}
