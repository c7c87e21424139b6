namespace AdSdk;

/// <summary>
/// The ad SDK as the game calls it: one reward video and one interstitial at a time. Calls return at once;
/// what happens arrives later through the listener given with the load, on the SDK's own thread. A load
/// with <c>autoShow</c> shows the ad as soon as it has loaded.
/// </summary>
public interface IAdSdkBridge
{
    void InitSdk(string appId);

    /// <summary>An empty <paramref name="userId"/> loads without a user; <paramref name="customData"/> goes with the user's view to the ad network's server.</summary>
    void LoadRewardVideo(string adId, string userId, string? customData, IMgRewardListener listener, bool autoShow);

    void ShowRewardVideo();

    void DestroyRewardVideo();

    void LoadInterstitial(string adId, IMgInterstitialListener listener, bool autoShow);

    void ShowInterstitial();

    void DestroyInterstitial();
}
