using Code.HotUpdate;
using GameLogic;
using QEX.Engine;

namespace QEX.App;

/// <summary>
/// Which mode and map the mode test hosts: "-mode" and "-map" when given, else the stored preferences
/// "hostModeName" and "hostMapName", else practice on Inferno (a bot mode on its catalogue's first map); each matched to its catalogue ignoring case,
/// since the command line arrives lower-cased. A name the catalogue lacks stays as it is (and is refused later).
/// </summary>
public static class ModeTestChoice
{
    public const string ModePreference = "hostModeName";
    public const string MapPreference = "hostMapName";
    public const string DefaultMode = "PropPractice";
    public const string DefaultMap = "Inferno";

    public static (string Mode, string Map) Resolve(string? modeArgument, string? mapArgument, PreferenceStore preferences)
    {
        var mode = Pick(modeArgument, preferences.GetString(ModePreference, DefaultMode), DefaultMode);
        var catalogued = GameModeCatalog.Names.FirstOrDefault(n => string.Equals(n, mode, StringComparison.OrdinalIgnoreCase)) ?? mode;
        var modeMap = BotModeCatalog.Modes.FirstOrDefault(m => m.modeName == catalogued)?.maps.FirstOrDefault() ?? DefaultMap;
        var map = Pick(mapArgument, preferences.GetString(MapPreference, ""), modeMap);
        return (catalogued, GameplayMapCatalog.TryGetCanonical(map, out var canonical) ? canonical! : map);
    }

    private static string Pick(string? argument, string stored, string fallback) =>
        !string.IsNullOrWhiteSpace(argument) ? argument.Trim() : !string.IsNullOrWhiteSpace(stored) ? stored : fallback;
}
