using Code.HotUpdate;
using QEX.Engine;

namespace QEX.App;

/// <summary>
/// Which mode and map the mode test hosts: "-mode" and "-map" when given, else the stored preferences
/// "hostModeName" and "hostMapName", else practice on Inferno; each matched to its catalogue ignoring case,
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
        var map = Pick(mapArgument, preferences.GetString(MapPreference, DefaultMap), DefaultMap);
        var catalogued = GameModeCatalog.Names.FirstOrDefault(n => string.Equals(n, mode, StringComparison.OrdinalIgnoreCase));
        return (catalogued ?? mode, GameplayMapCatalog.TryGetCanonical(map, out var canonical) ? canonical! : map);
    }

    private static string Pick(string? argument, string stored, string fallback) =>
        !string.IsNullOrWhiteSpace(argument) ? argument.Trim() : !string.IsNullOrWhiteSpace(stored) ? stored : fallback;
}
