using Code.CommonUtil;
using Code.HotUpdate;
using Framework.Singleton;
using QEX.Engine;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// Owns the match's map: the server instantiates the map template and spawns it for everybody; the map's
/// name is synchronised and every change is told through the world's <see cref="MapChangeEvents"/>.
/// </summary>
public sealed class MapSync : NetworkSingleton<MapSync>
{
    private readonly SyncVar<string> _mapName = new("");
    private GameObject? _mapObject;

    /// <summary>The name of the loaded map; empty until the server has loaded one.</summary>
    public string MapName => _mapName.Value ?? "";

    /// <summary>Server: the spawned map, or null.</summary>
    public GameObject? MapObject => Alive(_mapObject) ? _mapObject : null;

    protected override void OnNetworkSingletonAwake() => _mapName.OnChange += (_, name, asServer) =>
    {
        if (!asServer && IsServer) return;
        MapChangeEvents.Of(World).Raise(name ?? "");
    };

    /// <summary>
    /// Server: despawns the map before, then loads, instantiates and spawns the named one and sets the map
    /// name; null when the name is empty or the map does not load (the name is then cleared).
    /// </summary>
    public GameObject? LoadMap(string? mapName)
    {
        if (string.IsNullOrEmpty(mapName))
        {
            SDebug.LogError("Map name is empty.");
            return null;
        }
        SDebug.LogInfo("Load Map " + mapName + ".");
        if (MapObject is { } previous) NetworkManager?.ServerManager.Despawn(previous);
        _mapObject = null;

        var map = Instantiate(mapName);
        if (map == null)
        {
            SDebug.LogError("地图 prefab 加载失败: " + mapName);
            _mapName.Value = "";
            return null;
        }
        _mapObject = map;
        NetworkManager!.ServerManager.Spawn(map);
        _mapName.Value = mapName;
        return map;
    }

    private GameObject? Instantiate(string mapName)
    {
        GameObject? map = null;
        try
        {
            var template = GameplayContent.LoadMap(mapName);
            if (template == null) return null;
            map = template.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, null, World);
            if (map.GetComponent<NetworkObject>() != null) return map;
            SDebug.LogError("Map " + mapName + " has no NetworkObject.");
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or InvalidOperationException or IOException)
        {
            SDebug.LogError(e.Message);
        }
        if (map != null) DestroyImmediate(map);
        return null;
    }
}
