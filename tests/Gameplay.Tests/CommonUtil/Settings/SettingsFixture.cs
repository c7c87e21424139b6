/*
 * Gives each settings test an isolated engine world with in-memory preferences and its own
 * definitions. The constructor sets the culture, fills the world and then makes it current, so
 * SettingsUtil and new objects work on it until Dispose puts things back. Float, Int and Bool
 * build definitions, while Store and Stored reach the preferences directly.
 */
using System.Globalization;
using CommonUtil.Settings;
using QEX.Engine;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.CommonUtil.Settings;

/// <summary>
/// A world of its own, current while the fixture lives, with stored preferences in memory and the given
/// definitions, optionally under another culture; the log lines it writes are captured.
/// </summary>
internal sealed class SettingsFixture : IDisposable
{
    private readonly CurrentWorldScope _current;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// any change.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public SettingsFixture(string? culture = null, params Setting[] settings)
    {
        if (culture != null) CultureInfo.CurrentCulture = new CultureInfo(culture);
        World = new EngineWorld("settings");
        Loop = new EngineLoop(World);
        Prefs = PreferenceStore.InMemory();
        World.SetService(Prefs);
        // Copied into a list so that tests can insert entries later, null ones included.
        Definitions = new SettingsConfig { settings = settings.ToList<Setting?>() };
        SettingsStore.Of(World).ConfigSource = () => Definitions;
        _current = World.MakeCurrent();
        Log = new LogCapture();
    }

    public EngineWorld World { get; }
    public EngineLoop Loop { get; }
    public PreferenceStore Prefs { get; }
    public SettingsConfig Definitions { get; }
    public LogCapture Log { get; }

    public static Setting Float(string key, string defaultValue, float min, float max, float coefficient = 1f) =>
        new() { key = key, settingType = SettingType.Float, defaultValue = defaultValue, minValue = min, maxValue = max, coefficient = coefficient };

    public static Setting Int(string key, string defaultValue, float min, float max, float coefficient = 1f) =>
        new() { key = key, settingType = SettingType.Int, defaultValue = defaultValue, minValue = min, maxValue = max, coefficient = coefficient };

    public static Setting Bool(string key, string defaultValue) => new() { key = key, settingType = SettingType.Bool, defaultValue = defaultValue };

    /// <summary>The stored text under the setting's full key, or null.</summary>
    public string? Stored(string key) => Prefs.HasKey("Settings." + key) ? Prefs.GetString("Settings." + key) : null;

    /// <summary>
    /// Bypasses SettingsUtil, so there is no range check and no change event; this is how tests
    /// plant invalid text.
    /// </summary>
    public void Store(string key, string text) => Prefs.SetString("Settings." + key, text);

    /// <summary>
    /// Undoes the constructor in reverse order, ending with the culture of the thread.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        _current.Dispose();
        CultureInfo.CurrentCulture = _culture;
    }
}
