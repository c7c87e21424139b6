using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace UI.Lobby;

/// <summary>
/// The title plates by rarity rank, content of the client package ("Assets/Bundles/Config/TitleRarityCatalog.asset",
/// plates given by picture location). A world loads it on first use: an absent asset is remembered and every
/// plate stays empty; a load that throws (the loader not ready yet) counts as untried, so the next use tries again.
/// </summary>
public sealed class TitleRarityCatalog
{
    public const string ResourcePath = "TitleRarityCatalog";

    public Sprite?[] plates = new Sprite?[TitleDisplayFormat.RarityNames.Count];

    /// <summary>The catalog of the current world.</summary>
    public static TitleRarityCatalog? Instance => InstanceIn(EngineWorld.Current);

    public static string Location => ResourceLocationMapper.ClientConfig(ResourcePath, ".asset");

    public static TitleRarityCatalog? InstanceIn(EngineWorld world)
    {
        var loaded = world.GetOrAddService(_ => new Loaded());
        if (loaded.Tried) return loaded.Catalog;
        try
        {
            loaded.Catalog = ResLoader.LoadSync<TitleRarityCatalog>(Location);
            loaded.Tried = true;
        }
        catch (Exception)
        {
            loaded.Catalog = null;
        }
        return loaded.Catalog;
    }

    /// <summary>The plate of the rarity; none for an unknown rarity or a rank the plates do not reach.</summary>
    public Sprite? GetPlate(string? rarity)
    {
        var rank = TitleDisplayFormat.RarityRank(rarity);
        return rank >= 0 && plates != null && rank < plates.Length ? plates[rank] : null;
    }

    public void SetPlates(Sprite?[]? sprites) => plates = sprites ?? new Sprite?[TitleDisplayFormat.RarityNames.Count];

    public Sprite?[] GetPlates() => plates;

    private sealed class Loaded
    {
        public bool Tried;
        public TitleRarityCatalog? Catalog;
    }
}
