using Code.CommonUtil;

namespace Code.HotUpdate;

/// <summary>Server-package assets found by tag (item types, item skins).</summary>
public static class GameplayAssets
{
    public const string ItemTypeTag = "itemtype";
    public const string ItemSkinTag = "itemskin";

    /// <summary>Every loadable asset under the tag, in the providers' order; failures are logged and skipped.</summary>
    public static List<T> LoadAllByTag<T>(string tag, string editorFolder) where T : class
    {
        var result = new List<T>();
        var locations = ResLoader.GetLocationsByTag(tag);
        if (locations.Count == 0)
        {
            SDebug.LogWarning("[Gameplay] 无法枚举标签 " + tag + "：当前资源 provider 不支持 AssetTags");
            return result;
        }
        foreach (var location in locations)
        {
            try
            {
                if (ResLoader.LoadSync<T>(location) is { } asset) result.Add(asset);
            }
            // Any fault of one record (bad content, a reader's own failure) skips that record, never the load.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                SDebug.LogWarning("[Gameplay] 加载 " + tag + " 资源失败 " + location + ": " + e.Message);
            }
        }
        return result;
    }
}
