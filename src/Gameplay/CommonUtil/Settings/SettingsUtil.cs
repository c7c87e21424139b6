using QEX.Engine;

namespace CommonUtil.Settings;

/// <summary>
/// The player's options as typed settings in the stored preferences, under "Settings." + key, defined by the
/// built-in resource "SettingsConfig". Every member works on the current world's <see cref="SettingsStore"/>,
/// so peers simulated in one process each keep their own definitions and change event.
/// </summary>
public static class SettingsUtil
{
    public const string Prefix = "Settings";

    private static SettingsStore Current => SettingsStore.Of(EngineWorld.Current);

    /// <summary>Raised with the key after every successful save, inside the save.</summary>
    public static event Action<string>? OnSettingChanged
    {
        add => Current.SettingChanged += value;
        remove => Current.SettingChanged -= value;
    }

    /// <summary>The definitions, loading them first when needed; null while the asset is missing.</summary>
    public static SettingsConfig? Config => Current.Config;

    /// <summary>The definitions were found.</summary>
    public static bool IsInitialized => Current.IsInitialized;

    public static IReadOnlyDictionary<string, Setting> SettingsDictionary => Current.SettingsDictionary;

    public static string GetFullKey(string key) => SettingsStore.GetFullKey(key);

    public static SettingsConfig? LoadSettingConfig() => Current.LoadSettingConfig();

    public static void TryLoadSettingConfig() => Current.TryLoadSettingConfig();

    public static Setting? CheckAndGetSetting(string? key, SettingType type) => Current.CheckAndGetSetting(key, type);

    public static float LoadFloatConfig(string? key) => Current.LoadFloatConfig(key);

    public static int LoadIntConfig(string? key) => Current.LoadIntConfig(key);

    public static bool LoadBoolConfig(string? key) => Current.LoadBoolConfig(key);

    public static void SaveFloatConfig(string? key, float value) => Current.SaveFloatConfig(key, value);

    public static void SaveIntConfig(string? key, int value) => Current.SaveIntConfig(key, value);

    public static void SaveBoolConfig(string? key, bool value) => Current.SaveBoolConfig(key, value);
}
