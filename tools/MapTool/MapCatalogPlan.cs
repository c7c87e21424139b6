using Code.AssetRecords;
using Code.HotUpdate;

namespace QEX.MapTool;

/// <summary>
/// Which catalogue maps are drawn by hand and which the tool makes from one of those (same geometry, own
/// name) until they are drawn too. Drawing a map means removing it from <see cref="GeneratedFrom"/>.
/// </summary>
public static class MapCatalogPlan
{
    public static readonly IReadOnlyDictionary<string, string> GeneratedFrom = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["AimBots"] = "Mirage",
        ["Ancient"] = "Ascent",
        ["Ancient_Partner"] = "Ascent",
        ["Ascent_Partner"] = "Ascent",
        ["Inferno_Partner"] = "Inferno",
        ["Mirage_Partner"] = "Mirage",
        ["Solo_1"] = "Inferno",
        ["Solo_2"] = "Mirage",
        ["Solo_3"] = "Ascent",
    };

    /// <summary>Maps drawn for tests, outside the catalogue and without a minimap picture.</summary>
    public static readonly IReadOnlyList<string> TestMaps = ["OneWayDetour"];

    public static IEnumerable<string> Authored => GameplayMapCatalog.Names.Where(n => !GeneratedFrom.ContainsKey(n)).Concat(TestMaps);

    /// <summary>Every picture name with the first catalogue map that shows it.</summary>
    public static IEnumerable<(string Picture, string Map)> Pictures =>
        GameplayMapCatalog.Names.GroupBy(MapTextureInfo.PictureNameOf).Select(g => (g.Key, g.First()));
}
