namespace AdSdk;

/// <summary>What the ad SDK reports about a reward video. The SDK calls it on a thread of its own.</summary>
public interface IMgRewardListener
{
    void OnAdLoaded(string adId);

    void OnAdShow(string adId);

    void OnAdClick(string adId);

    void OnAdPlayFinished(string adId);

    void OnAdClose(string adId);

    /// <summary>The ad network's server checked the view; <paramref name="validationInfo"/> is what it answered.</summary>
    void OnAdRewardValidate(string adId, string validationInfo);

    void OnAdReward(string adId, int ecpm);

    void OnAdError(string adId, string errorMessage);
}
