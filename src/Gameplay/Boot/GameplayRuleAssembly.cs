/*
 * Waits for ResLoader, then loads the bytes of the rules DLL through HotAssemblyHost. No callback
 * carries the outcome: failures are logged and end the routine, and a caller reads IsLoaded
 * afterwards to learn whether the assembly went in. The flag is set only once loading has
 * succeeded, so after a failure or a missing DLL another call repeats the wait and the lookup.
 */
using System.Globalization;
using Code.CommonUtil;
using Code.HotUpdate;
using QEX.Engine;

namespace Boot;

/// <summary>The gameplay rules assembly, loaded from the server package once per process; reports through the log.</summary>
public static class GameplayRuleAssembly
{
    public const string AssemblyName = "QEX.HotUpdate.Gameplay";
    public const string DllFolder = "Assets/Gameplay/HotDll";
    public const string DllRelativePath = "HotDll/QEX.HotUpdate.Gameplay.dll";
    public const string Extension = ".bytes";

    /// <summary>
    /// Counted in yields, not in time: waited starts at 0 and the routine gives up when it reaches
    /// 600, so the real length depends on how often the coroutine is resumed.
    /// </summary>
    private const int MaxReadyWaitFrames = 600;

    private static bool _loaded;

    public static bool IsLoaded => _loaded;

    public static string Location => ResourceLocationMapper.GameplayFile(DllRelativePath, Extension);

    public static IEnumerator<object?> EnsureLoaded() =>
        StartupRoutine.Guarded(Load(), e => SDebug.LogError("[HotUpdate] 玩法规则程序集加载异常: " + e.Message));

    private static IEnumerator<object?> Load()
    {
        if (_loaded) yield break;
        for (var waited = 0; !ResLoader.IsReady; waited++)
        {
            if (waited >= MaxReadyWaitFrames)
            {
                SDebug.LogError("[HotUpdate] ResLoader 未就绪，玩法规则 DLL 无法加载");
                yield break;
            }
            yield return null;
        }
        if (!ResLoader.Exists(Location))
        {
            // A package without the DLL is an accepted case, logged as information and not as an
            // error; IsLoaded stays false.
            SDebug.LogInfo("[HotUpdate] ServerPackage 里没有 " + Location + "，跳过规则 DLL");
            yield break;
        }
        TextAsset? asset;
        try
        {
            asset = ResLoader.LoadSync<TextAsset>(Location);
        }
        catch (Exception e)
        {
            SDebug.LogError("[HotUpdate] 玩法规则 DLL 加载失败: " + e.Message);
            yield break;
        }
        if (asset == null || asset.Bytes.Length == 0)
        {
            SDebug.LogError("[HotUpdate] 玩法规则 DLL 为空");
            yield break;
        }
        try
        {
            new HotAssemblyHost().LoadAssembly(asset.Bytes);
        }
        catch (Exception e)
        {
            SDebug.LogError("[HotUpdate] 玩法规则程序集加载异常: " + e.Message);
            yield break;
        }
        _loaded = true;
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[HotUpdate] 玩法规则程序集已加载: {0}（{1} bytes）", AssemblyName, asset.Bytes.Length));
    }
}
