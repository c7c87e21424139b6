/*
 * Waits frame by frame for ResLoader, reads the DLL as a TextAsset and gives its bytes to
 * HotAssemblyHost. Load calls onDone before each of its exits, with a message when it failed. The
 * loaded flag is set only on success or under the editor shortcut, so a call after a failure tries
 * everything again.
 */
using Code.HotUpdate;
using QEX.Engine;

namespace Boot;

/// <summary>The client hot-update assembly, loaded from the client package once per process; no entry point is run.</summary>
public static class ClientHotAssembly
{
    public const string AssemblyName = "QEX.HotUpdate.Client";
    public const string DllAssetLocation = "Assets/Bundles/HotCode/QEX.HotUpdate.Client.dll.bytes";

    private const int MaxReadyWaitFrames = 301;

    private static bool _loaded;

    public static bool IsLoaded => _loaded;

    public static IEnumerator<object?> EnsureLoaded(Action<bool, string> onDone) => StartupRoutine.Reporting(onDone, Load);

    private static IEnumerator<object?> Load(Action<bool, string> onDone)
    {
        // Falls into the branch below, so the shortcut reports success without touching ResLoader.
        if (EditorShortcuts.Enabled) _loaded = true;
        if (_loaded)
        {
            onDone(true, "");
            yield break;
        }
        for (var waited = 0; !ResLoader.IsReady; waited++)
        {
            // Checked before the yield: the routine yields at most 301 times and fails when waited
            // reaches 301 with ResLoader still not ready.
            if (waited >= MaxReadyWaitFrames)
            {
                onDone(false, "等待资源包初始化超时");
                yield break;
            }
            yield return null;
        }
        if (!ResLoader.Exists(DllAssetLocation))
        {
            onDone(false, "ClientPackage 里缺少 " + DllAssetLocation);
            yield break;
        }
        TextAsset? asset;
        try
        {
            asset = ResLoader.LoadSync<TextAsset>(DllAssetLocation);
        }
        catch (Exception e)
        {
            onDone(false, "读取热更 DLL 失败: " + e.Message);
            yield break;
        }
        if (asset == null || asset.Bytes.Length == 0)
        {
            onDone(false, "热更 DLL 为空: " + DllAssetLocation);
            yield break;
        }
        try
        {
            new HotAssemblyHost().LoadAssembly(asset.Bytes);
        }
        catch (Exception e)
        {
            onDone(false, "加载热更程序集失败: " + e.Message);
            yield break;
        }
        _loaded = true;
        onDone(true, "");
    }
}
