namespace Code.HotUpdate;

/// <summary>The maps of the server package; each names the template "Maps/" + name.</summary>
public static class GameplayMapCatalog
{
    public static readonly string[] Names =
    {
        "AimBots", "Ancient", "Ancient_Partner", "Ascent", "Ascent_Partner", "Inferno", "Inferno_Partner", "Mirage",
        "Mirage_Partner", "Solo_1", "Solo_2", "Solo_3",
    };

    /// <summary>The catalog's spelling of a map name: an exact match first, then one ignoring case.</summary>
    public static bool TryGetCanonical(string? mapName, out string? canonical)
    {
        canonical = null;
        if (string.IsNullOrWhiteSpace(mapName)) return false;
        canonical = Names.FirstOrDefault(n => string.Equals(n, mapName, StringComparison.Ordinal))
                    ?? Names.FirstOrDefault(n => string.Equals(n, mapName, StringComparison.OrdinalIgnoreCase));
        return canonical != null;
    }
}
