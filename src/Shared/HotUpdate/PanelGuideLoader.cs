/*
 * Finds the guide prefab of a panel and remembers the outcome per panel name in a service of the
 * current EngineWorld. TryLoad stores null as well, for a missing location or a caught load
 * failure. ClearCache empties the current world's store.
 */
using Code.CommonUtil;
using QEX.Engine;

namespace Code.HotUpdate;

/// <summary>First-use panel guide templates, cached by panel name.</summary>
public static class PanelGuideLoader
{
    private static Loads Cache => EngineWorld.Current.GetOrAddService(w => new Loads(w));

    public static Prefab? TryLoad(string? panelName)
    {
        // Before ResLoader is ready nothing is stored, so a call made too early does not fix the
        // answer at null.
        if (string.IsNullOrEmpty(panelName) || !ResLoader.IsReady) return null;
        if (Cache.TryGet(panelName, out var cached)) return cached;
        var location = ResourceLocationMapper.PanelGuide(panelName);
        if (!ResLoader.Exists(location)) return Cache.Store(panelName, null);
        Prefab? guide = null;
        try
        {
            guide = ResLoader.LoadSync<Prefab>(location);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidDataException or IOException)
        {
            SDebug.LogInfo("[PanelGuide] 面板 " + panelName + " 引导 prefab 加载失败: " + e.Message);
        }
        return Cache.Store(panelName, guide);
    }

    public static void ClearCache() => Cache.Clear();

    /// <summary>The current world's loads.</summary>
    private sealed class Loads(EngineWorld world) : CachingAssetLoader<Prefab>(world);
}
