using Code.CommonUtil;
using Code.Framework.Singleton;
using StoreSdk;

/// <summary>
/// Starts the store SDK once, on the boot scene. The client id and token come from the scene; left empty
/// there, from the settings QEX_STORE_CLIENT_ID and QEX_STORE_CLIENT_TOKEN, so no credential lives in code.
/// </summary>
public sealed class TapTapSdkInit : MonoSingleton<TapTapSdkInit>
{
    public const string ClientIdVariable = "QEX_STORE_CLIENT_ID";
    public const string ClientTokenVariable = "QEX_STORE_CLIENT_TOKEN";
    public const int InitExceptionCode = 1003;

    public string clientId = "";
    public string clientToken = "";
    public string serverUrl = "";
    public bool showSwitchAccount;
    public bool useAgeRange = true;
    public bool enableLog;
    public bool initOnAwake = true;

    private bool _initStarted;

    protected override bool IsPersistent => false;

    public void Init()
    {
        if (_initStarted) return;
        _initStarted = true;
        var runtime = TapTapSdkRuntime.Of(World);
        runtime.Begin();
        try
        {
            var options = new TapTapSdkOptions
            {
                clientId = clientId.Length > 0 ? clientId : Environment.GetEnvironmentVariable(ClientIdVariable) ?? "",
                clientToken = clientToken.Length > 0 ? clientToken : Environment.GetEnvironmentVariable(ClientTokenVariable) ?? "",
                region = TapTapRegion.China,
                screenOrientation = 1,
                enableLog = enableLog,
            };
            TapTapSdk.Of(World).Init(options, new TapTapComplianceOptions { showSwitchAccount = showSwitchAccount, useAgeRange = useAgeRange }, TapTapInitCallback.Of(World));
        }
        catch (Exception e)
        {
            SDebug.LogError("[TapTapSdkInit] 初始化异常: " + e.Message);
            runtime.MarkFailed(InitExceptionCode, e.Message);
        }
    }
}
