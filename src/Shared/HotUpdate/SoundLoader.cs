/*
 * Loads sounds by relative path through ResLoader and caches them per world, so it must be called
 * while the wanted world is current.
 */
using Code.CommonUtil;
using QEX.Engine;

namespace Code.HotUpdate;

/// <summary>Sounds played by the match sound channel, cached by relative path.</summary>
public static class SoundLoader
{
    private static Loads Cache => EngineWorld.Current.GetOrAddService(w => new Loads(w));

    public static SoundAsset? Load(string? relativePath)
    {
        // Returns before the cache is touched, so a request made too early is not recorded and a
        // later one can still load.
        if (string.IsNullOrEmpty(relativePath) || !ResLoader.IsReady) return null;
        if (Cache.TryGet(relativePath, out var cached)) return cached;
        SoundAsset? clip = null;
        try
        {
            clip = ResLoader.LoadSync<SoundAsset>(ResourceLocationMapper.Sound(relativePath));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidDataException or IOException)
        {
            SDebug.LogWarning("[Resource] 音效加载失败 path=" + relativePath + ": " + e.Message);
        }
        // Also reached after a caught failure, with a null clip.
        return Cache.Store(relativePath, clip);
    }

    public static void ClearCache() => Cache.Clear();

    /// <summary>The current world's loads.</summary>
    private sealed class Loads(EngineWorld world) : CachingAssetLoader<SoundAsset>(world);
}
