using Code.CommonUtil;
using QEX.Engine;

namespace Code.HotUpdate;

/// <summary>Case icons of the lobby's item views, cached by case and state.</summary>
public static class CaseIconLoader
{
    private static Loads Cache => EngineWorld.Current.GetOrAddService(w => new Loads(w));

    public static ImageAsset? Load(string? clientId, bool opened)
    {
        if (string.IsNullOrEmpty(clientId) || !ResLoader.IsReady) return null;
        var key = clientId + (opened ? "_opened" : "_closed");
        if (Cache.TryGet(key, out var cached)) return cached;
        ImageAsset? icon = null;
        try
        {
            icon = ResLoader.LoadSync<ImageAsset>(ResourceLocationMapper.CaseIcon(key));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidDataException or IOException)
        {
            SDebug.LogInfo("[Resource] 箱子图标缺失 " + key + ": " + e.Message);
        }
        return Cache.Store(key, icon);
    }

    public static void ClearCache() => Cache.Clear();

    /// <summary>The current world's loads.</summary>
    private sealed class Loads(EngineWorld world) : CachingAssetLoader<ImageAsset>(world);
}
