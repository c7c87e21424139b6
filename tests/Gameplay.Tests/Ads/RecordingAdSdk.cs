/*
 * Wraps the desktop ad SDK and writes each bridge call down as a short text before passing it on,
 * so tests can compare what the game asked for while the SDK still behaves normally. Writing,
 * reading and clearing share one lock. The wrapped SDK stays reachable for its cover, its thread
 * id and its disposal, which the wrapper leaves to the test.
 */
using AdSdk;

namespace QEX.Gameplay.Tests.Ads;

/// <summary>The desktop stand-in SDK with every call the game makes of it written down, in order.</summary>
internal sealed class RecordingAdSdk(DesktopAdSdk sdk) : IAdSdkBridge
{
    private readonly List<string> _calls = new();

    public DesktopAdSdk Sdk { get; } = sdk;

    public IReadOnlyList<string> Calls
    {
        // A copy is returned, so a test can enumerate it while further calls are recorded.
        get { lock (_calls) return _calls.ToArray(); }
    }

    public void InitSdk(string appId)
    {
        Record("Init " + appId);
        Sdk.InitSdk(appId);
    }

    public void LoadRewardVideo(string adId, string userId, string? customData, IMgRewardListener listener, bool autoShow)
    {
        // Missing custom data is written as "-". A load for alice and match 7 reads "Load", the
        // id, "alice 7", with " autoShow" added when set.
        Record("Load " + adId + " " + userId + " " + (customData ?? "-") + (autoShow ? " autoShow" : ""));
        Sdk.LoadRewardVideo(adId, userId, customData, listener, autoShow);
    }

    public void ShowRewardVideo()
    {
        Record("Show");
        Sdk.ShowRewardVideo();
    }

    public void DestroyRewardVideo()
    {
        Record("Destroy");
        Sdk.DestroyRewardVideo();
    }

    public void LoadInterstitial(string adId, IMgInterstitialListener listener, bool autoShow)
    {
        Record("LoadInterstitial " + adId + (autoShow ? " autoShow" : ""));
        Sdk.LoadInterstitial(adId, listener, autoShow);
    }

    public void ShowInterstitial()
    {
        Record("ShowInterstitial");
        Sdk.ShowInterstitial();
    }

    public void DestroyInterstitial()
    {
        Record("DestroyInterstitial");
        Sdk.DestroyInterstitial();
    }

    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }

    private void Record(string call)
    {
        lock (_calls) _calls.Add(call);
    }
}
