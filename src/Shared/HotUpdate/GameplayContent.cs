/*
 * Loads gameplay prefabs, maps and asset records by resource path. Until ResLoader is ready each
 * load goes to BuiltInResources with the plain path; afterwards it goes to ResLoader with a
 * location built by ResourceLocationMapper. LoadMap settles the spelling of the name and then
 * relies on LoadPrefab.
 */
using Code.CommonUtil;
using QEX.Engine;

namespace Code.HotUpdate;

/// <summary>Server-package content by path: mode and map templates and asset records.</summary>
public static class GameplayContent
{
    public static Prefab? LoadPrefab(string resourcePath)
    {
        if (!ResLoader.IsReady) return BuiltInResources.Load<Prefab>(resourcePath);
        return ResLoader.LoadSync<Prefab>(ResourceLocationMapper.Gameplay(resourcePath));
    }

    public static Prefab? LoadMap(string? mapName)
    {
        if (string.IsNullOrWhiteSpace(mapName))
        {
            SDebug.LogError("[Gameplay] 地图名为空");
            return null;
        }
        // "mirage" is corrected to "Mirage" and loads "Maps/Mirage"; a name the catalog lacks is
        // still tried as given.
        if (GameplayMapCatalog.TryGetCanonical(mapName, out var canonical) && canonical != mapName)
        {
            SDebug.LogWarning("[Gameplay] 地图名 " + mapName + " 与 catalog 不一致，按 " + canonical + " 加载");
            mapName = canonical!;
        }
        return LoadPrefab("Maps/" + mapName);
    }

    public static T? LoadAsset<T>(string resourcePath, string extension) where T : class
    {
        var location = ResourceLocationMapper.GameplayFile(resourcePath, extension);
        return ResLoader.IsReady ? ResLoader.LoadSync<T>(location) : BuiltInResources.Load<T>(resourcePath);
    }

    /// <summary>
    /// For optional assets: a missing location or one of the four listed load failures gives null,
    /// where LoadAsset lets the exception out.
    /// </summary>
    public static T? LoadAssetOrNull<T>(string resourcePath, string extension) where T : class
    {
        var location = ResourceLocationMapper.GameplayFile(resourcePath, extension);
        if (!ResLoader.IsReady) return BuiltInResources.Load<T>(resourcePath);
        if (!ResLoader.Exists(location)) return null;
        try
        {
            return ResLoader.LoadSync<T>(location);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidDataException or IOException)
        {
            SDebug.LogWarning("[Gameplay] 资源加载失败 " + location + ": " + e.Message);
            return null;
        }
    }
}
