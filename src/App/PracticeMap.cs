using Code.Entity;
using Code.HotUpdate;
using Code.Resource;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace QEX.App;

/// <summary>
/// The map of a practice session, loaded as a match loads it: once the shipped server package is in, the
/// game's networked templates are registered, the map synchroniser is spawned and loads the map.
/// </summary>
public sealed class PracticeMap : Component
{
    public const string DefaultMapName = "Inferno";

    public static readonly Prefab SyncTemplate = new("MapSync", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<MapSync>();
    });

    private NetworkManager _manager = null!;
    private string _mapName = DefaultMapName;

    /// <summary>The loaded map, on the server, once it stands.</summary>
    public GameObject? Map { get; private set; }

    /// <summary>Puts the map loader on the session's object; the synchroniser's template goes first in its registry.</summary>
    public static PracticeMap AddTo(NetworkManager manager, string mapName = DefaultMapName)
    {
        manager.Templates.Register(SyncTemplate);
        var map = manager.GameObject.AddComponent<PracticeMap>();
        map._manager = manager;
        map._mapName = mapName;
        return map;
    }

    /// <summary>The centre of a side's spawn area, or the map's origin when it has none.</summary>
    public System.Numerics.Vector2 SpawnPoint(Team team) =>
        Map != null && MapAreas.SpawnArea(Map, team) is { } area ? area.Bounds.Center : System.Numerics.Vector2.Zero;

    /// <summary>Item types, templates and maps load from the server package, which start-up installs over a few frames.</summary>
    public static bool ServerPackageInstalled => ResLoader.Routes.Any(r => r.Prefix == ServerPackageBootstrapper.LocationPrefix);

    protected override void Update()
    {
        if (Map != null || !_manager.ServerManager.Started || !ServerPackageInstalled) return;
        Enabled = false;
        if (!GameplayPrefabRegistry.RegisterAll(new NetworkManagerPrefabTarget(_manager))) return;
        var sync = SyncTemplate.Instantiate();
        _manager.ServerManager.Spawn(sync);
        Map = sync.GetComponent<MapSync>()!.LoadMap(_mapName);
    }
}
