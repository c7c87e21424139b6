/*
 * Logs the outcome of the SDK's start and passes it to the runtime it was built with, which keeps
 * the state and raises the events. One instance is kept per world as a service.
 */
using System.Globalization;
using Code.CommonUtil;
using QEX.Engine;
using StoreSdk;

/// <summary>Hands the store SDK's initialisation result to the world's <see cref="TapTapSdkRuntime"/>.</summary>
public sealed class TapTapInitCallback(TapTapSdkRuntime runtime) : ITapTapInitCallback
{
    public static TapTapInitCallback Of(EngineWorld world) => world.GetOrAddService(w => new TapTapInitCallback(TapTapSdkRuntime.Of(w)));

    /// <summary>The callback of the current world.</summary>
    public static TapTapInitCallback Instance => Of(EngineWorld.Current);

    public void OnInitSuccess()
    {
        SDebug.LogInfo("[TapTap] SDK 初始化成功");
        runtime.MarkSuccess();
    }

    public void OnInitFail(int errorCode, string errorMsg)
    {
        SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[TapTap] SDK 初始化失败: code={0}, message={1}", errorCode, errorMsg));
        // The runtime ignores a failure once it is initialised, so the log can show an error that
        // changes no state and raises no event.
        runtime.MarkFailed(errorCode, errorMsg);
    }
}
