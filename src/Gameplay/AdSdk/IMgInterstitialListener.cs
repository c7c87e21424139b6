namespace AdSdk;

/// <summary>What the ad SDK reports about an interstitial. The SDK calls it on a thread of its own.</summary>
public interface IMgInterstitialListener
{
    void OnInterstitialLoaded(string adId);

    void OnInterstitialShow(string adId);

    void OnInterstitialClick(string adId);

    void OnInterstitialClose(string adId);

    void OnInterstitialError(string adId, string errorMessage);
}
