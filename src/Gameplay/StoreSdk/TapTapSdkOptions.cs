namespace StoreSdk;

/// <summary>The core options the store SDK starts with.</summary>
public sealed class TapTapSdkOptions
{
    public string clientId = "";
    public string clientToken = "";
    public TapTapRegion region = TapTapRegion.China;
    public int screenOrientation = 1;
    public bool enableLog;
}
