using System.Globalization;
using Code.CommonUtil;
using QEX.Engine;

namespace CommonUtil.Settings;

/// <summary>
/// The settings of one world (reached through <see cref="SettingsUtil"/>): the definitions, loaded on first use
/// and kept once found (while missing, every use tries again and logs the error), the typed loads and saves
/// with their range rules over the world's stored preferences, and the change event.
/// </summary>
public sealed class SettingsStore
{
    public const string ConfigResourcePath = "SettingsConfig";
    public const string ConfigMissingError = "SettingsConfig not found（Assets/Bundles/Config/SettingsConfig.asset）";

    private readonly EngineWorld _world;
    private readonly Dictionary<string, Setting> _settings = new(StringComparer.Ordinal);
    private Func<SettingsConfig?> _configSource = LoadBuiltIn;
    private SettingsConfig? _config;

    private SettingsStore(EngineWorld world) => _world = world;

    public static SettingsStore Of(EngineWorld world) => world.GetOrAddService(w => new SettingsStore(w));

    /// <summary>Raised with the key after every successful save; handlers run inside the save.</summary>
    public event Action<string>? SettingChanged;

    /// <summary>Where the definitions come from: the built-in resources unless set (tests, tools); setting it drops the loaded ones.</summary>
    public Func<SettingsConfig?> ConfigSource
    {
        get => _configSource;
        set
        {
            _configSource = value;
            _config = null;
            _settings.Clear();
        }
    }

    /// <summary>The definitions, loading them first when needed.</summary>
    public SettingsConfig? Config
    {
        get
        {
            TryLoadSettingConfig();
            return _config;
        }
    }

    public bool IsInitialized => _config != null;

    public IReadOnlyDictionary<string, Setting> SettingsDictionary => _settings;

    public static string GetFullKey(string key) => SettingsUtil.Prefix + "." + key;

    /// <summary>The raw load from <see cref="ConfigSource"/>; an unreadable asset is logged and counts as missing.</summary>
    public SettingsConfig? LoadSettingConfig()
    {
        try
        {
            return _configSource();
        }
        catch (InvalidDataException e)
        {
            SDebug.LogError(e.Message);
            return null;
        }
    }

    public void TryLoadSettingConfig()
    {
        if (_config != null) return;
        var loaded = LoadSettingConfig();
        if (loaded == null)
        {
            SDebug.LogError(ConfigMissingError);
            return;
        }
        _config = loaded;
        _settings.Clear();
        foreach (var setting in loaded.settings)
        {
            if (setting?.key == null) continue;
            if (!_settings.TryAdd(setting.key, setting)) SDebug.LogWarning("Duplicate setting key found: " + setting.key);
        }
    }

    /// <summary>The definition of the key when it has the type; otherwise a warning and null.</summary>
    public Setting? CheckAndGetSetting(string? key, SettingType type)
    {
        TryLoadSettingConfig();
        if (key == null || !_settings.TryGetValue(key, out var setting))
        {
            SDebug.LogWarning("Setting key not found: " + key);
            return null;
        }
        if (setting.settingType != type)
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Setting key is not of type {0}: {1}", type, key));
            return null;
        }
        return setting;
    }

    /// <summary>The stored value or the default; a stored value out of range, not finite or unreadable is reset to the default.</summary>
    public float LoadFloatConfig(string? key)
    {
        if (CheckAndGetSetting(key, SettingType.Float) is not { } setting) return 0f;
        var fullKey = GetFullKey(setting.key);
        var fallback = DefaultNumber(setting);
        var prefs = Prefs;
        if (!prefs.HasKey(fullKey)) return InRange(fallback, setting) ? fallback : ResetToDefault(setting, fullKey, fallback);
        return SettingValueText.TryParseFloat(prefs.GetString(fullKey), out var value) && InRange(value, setting)
            ? value
            : ResetToDefault(setting, fullKey, fallback);
    }

    /// <summary>As <see cref="LoadFloatConfig"/>, for whole numbers, compared with the same float bounds.</summary>
    public int LoadIntConfig(string? key)
    {
        if (CheckAndGetSetting(key, SettingType.Int) is not { } setting) return 0;
        var fullKey = GetFullKey(setting.key);
        var fallback = (int)DefaultNumber(setting);
        var prefs = Prefs;
        if (!prefs.HasKey(fullKey)) return InRange(fallback, setting) ? fallback : (int)ResetToDefault(setting, fullKey, fallback);
        return SettingValueText.TryParseInt(prefs.GetString(fullKey), out var value) && InRange(value, setting)
            ? value
            : (int)ResetToDefault(setting, fullKey, fallback);
    }

    /// <summary>On when the stored integer (or the default) is not 0; a default that is no integer is a content error and gives off.</summary>
    public bool LoadBoolConfig(string? key)
    {
        if (CheckAndGetSetting(key, SettingType.Bool) is not { } setting) return false;
        if (!SettingValueText.TryParseInt(setting.defaultValue, out var fallback))
        {
            SDebug.LogError(setting.key + ": " + setting.defaultValue);
            return false;
        }
        return Prefs.GetInt(GetFullKey(setting.key), fallback) != 0;
    }

    /// <summary>Stores the value, clamped into range (a NaN stores the default), and raises the change event.</summary>
    public void SaveFloatConfig(string? key, float value)
    {
        if (CheckAndGetSetting(key, SettingType.Float) is not { } setting) return;
        if (!InRange(value, setting))
        {
            WarnOutOfRange(setting.key, SettingValueText.Format(value));
            value = float.IsNaN(value) ? DefaultNumber(setting) : Clamp(value, setting.minValue, setting.maxValue);
        }
        Prefs.SetFloat(GetFullKey(setting.key), value);
        Raise(setting.key);
    }

    /// <summary>Stores the value, clamped to the bounds truncated to integers, and raises the change event.</summary>
    public void SaveIntConfig(string? key, int value)
    {
        if (CheckAndGetSetting(key, SettingType.Int) is not { } setting) return;
        if (!InRange(value, setting))
        {
            WarnOutOfRange(setting.key, SettingValueText.Format(value));
            value = (int)Clamp(value, (int)setting.minValue, (int)setting.maxValue);
        }
        Prefs.SetInt(GetFullKey(setting.key), value);
        Raise(setting.key);
    }

    public void SaveBoolConfig(string? key, bool value)
    {
        if (CheckAndGetSetting(key, SettingType.Bool) is not { } setting) return;
        Prefs.SetInt(GetFullKey(setting.key), value ? 1 : 0);
        Raise(setting.key);
    }

    private PreferenceStore Prefs => PreferenceStore.Of(_world);

    private static SettingsConfig? LoadBuiltIn() => BuiltInResources.Load<SettingsConfig>(ConfigResourcePath);

    /// <summary>The default of a number; a default that is no number is logged and taken as 0, kept within the bounds.</summary>
    private static float DefaultNumber(Setting setting)
    {
        var parsed = setting.settingType == SettingType.Int
            ? SettingValueText.TryParseInt(setting.defaultValue, out var whole) ? whole : (float?)null
            : SettingValueText.TryParseFloat(setting.defaultValue, out var number) ? number : null;
        if (parsed is { } value) return value;
        SDebug.LogError(setting.key + ": " + setting.defaultValue);
        return Clamp(0f, setting.minValue, setting.maxValue);
    }

    /// <summary>Within the bounds; NaN and the infinities never are.</summary>
    private static bool InRange(float value, Setting setting) => float.IsFinite(value) && value >= setting.minValue && value <= setting.maxValue;

    /// <summary>Written out rather than Math.Clamp, which throws when content gives a minimum above the maximum.</summary>
    private static float Clamp(float value, float min, float max) => Math.Min(Math.Max(value, min), max);

    private float ResetToDefault(Setting setting, string fullKey, float fallback)
    {
        SDebug.LogWarning("Setting value out of range for key: " + setting.key + ". Resetting to default.");
        if (setting.settingType == SettingType.Int) Prefs.SetInt(fullKey, (int)fallback);
        else Prefs.SetFloat(fullKey, fallback);
        return fallback;
    }

    private static void WarnOutOfRange(string key, string value) =>
        SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "Attempted to save out of range value for key: {0}. Value: {1}", key, value));

    /// <summary>Every handler runs: one that fails is logged and the save still counts.</summary>
    private void Raise(string key)
    {
        if (SettingChanged is not { } changed) return;
        foreach (var handler in changed.GetInvocationList())
        {
            try { ((Action<string>)handler)(key); }
            catch (Exception e) { SDebug.LogError("[SettingsUtil] OnSettingChanged(" + key + ") 处理出错: " + e); }
        }
    }
}
