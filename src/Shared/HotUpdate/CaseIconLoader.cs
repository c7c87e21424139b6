using Code.CommonUtil;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace Code.HotUpdate;

/// <summary>Case icons of the lobby's item views as sprites, cached by case and state, so a list's cards share one texture.</summary>
public static class CaseIconLoader
{
    private static Loads Cache => EngineWorld.Current.GetOrAddService(w => new Loads(w));

    public static Sprite? Load(string? clientId, bool opened)
    {
        if (string.IsNullOrEmpty(clientId) || !ResLoader.IsReady) return null;
        var key = clientId + (opened ? "_opened" : "_closed");
        if (Cache.TryGet(key, out var cached)) return cached;
        Sprite? icon = null;
        try
        {
            icon = ResLoader.LoadSync<Sprite>(ResourceLocationMapper.CaseIcon(key));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidDataException or IOException)
        {
            SDebug.LogInfo("[Resource] 箱子图标缺失 " + key + ": " + e.Message);
        }
        return Cache.Store(key, icon);
    }

    public static void ClearCache() => Cache.Clear();

    /// <summary>The current world's loads.</summary>
    private sealed class Loads(EngineWorld world) : CachingAssetLoader<Sprite>(world);
}
