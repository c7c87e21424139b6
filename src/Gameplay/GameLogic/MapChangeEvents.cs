using QEX.Engine;

namespace GameLogic;

/// <summary>
/// The notice of a world's map: raised with the new name wherever the synchronised map name changes (once
/// per world, a host's included). Listeners may subscribe before the map's synchroniser exists.
/// </summary>
public sealed class MapChangeEvents
{
    /// <summary>The notice of a world, added to it on first use.</summary>
    public static MapChangeEvents Of(EngineWorld world) => world.GetOrAddService(_ => new MapChangeEvents());

    public event Action<string>? OnMapChanged;

    internal void Raise(string mapName) => OnMapChanged?.Invoke(mapName);
}
