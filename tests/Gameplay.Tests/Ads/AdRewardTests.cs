/*
 * Runs one key-coin video from login to payout against a local backend, through the real ad
 * manager and the desktop SDK. The SDK's loads follow a script of failures and one success, and
 * its network object, built from the backend's reward address and a key both sides hold, reports
 * the watched video. The grant comes back as a balance change, so the test compares the balance
 * before the failures, while the ad is on screen, after the reward and after the close.
 */
using System.Text.Json;
using AdSdk;
using Manager;
using QEX.DevBackend;
using QEX.Engine;
using QEX.Gameplay.Tests.TestSupport;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Ads;

/// <summary>A watched key-coin video against the real local backend: the stand-in ad network reports it, the backend grants the coins.</summary>
public sealed class AdRewardTests
{
    private const string RewardKey = "ad-network-test-key";

    [Fact]
    public async Task A_watched_key_coin_video_raises_the_key_coins_by_what_the_backend_grants_and_a_failed_load_grants_nothing()
    {
        await using var backend = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = DevBackendLink.Key, AdRewards = new AdRewardOptions { Key = RewardKey } });
        var world = new EngineWorld("ad-reward");
        var loop = new EngineLoop(world);
        world.SetService(PreferenceStore.InMemory());
        using var current = world.MakeCurrent();
        using var log = new LogCapture();
        var network = new AdRewardReport(new Uri(backend.HttpAddress + AdRewardReport.RewardPath), RewardKey);
        // The four false entries are used up by the login's preload and its three retries, so the
        // play call further down makes the fifth load, the one that succeeds. A shorter run of
        // failures would let a retry load the video and the give-up message would not come.
        var sdk = new DesktopAdSdk(world, new DesktopAdSdkOptions { LoadDelay = TimeSpan.Zero, LoadScript = [false, false, false, false, true], RewardVideoSeconds = 1f, Network = network });
        try
        {
            AdSdkBridge.Use(world, sdk);
            DevBackendLink.Connect(loop, backend);
            var account = new GameObject("UserInfoManager", world).AddComponent<UserInfoManager>();
            var economy = new GameObject("SkinEconomyManager", world).AddComponent<SkinEconomyManager>();
            var ads = new GameObject("AdsManager", world).AddComponent<AdsManager>();
            loop.Step(0f);
            ads.InitAdsSdk();
            backend.Accounts.AddAccount("alice", "pw", "爱丽丝");
            await backend.Accounts.SignInAsync(backend.Sessions[0], "alice");
            DevBackendLink.PumpUntil(loop, () => economy.CurrencyBalance != null, "the balance after the login");
            var before = economy.CurrencyBalance!.keyCoin;

            // The scripted failures: the login's preload and its three retries fail, and nothing is granted.
            DevBackendLink.PumpUntil(loop, () => log.Has("[MgMobi] KeyCoin max retry reached, giving up"), "the failed loads");
            ads.PlayKeyCoinRewardVideoAd();
            DevBackendLink.PumpUntil(loop, () => sdk.Cover != null, "the ad on screen");
            Assert.Equal(before, economy.CurrencyBalance!.keyCoin);

            var cover = sdk.Cover!;
            // Eight steps of 0.25 make two seconds of game time, enough to run out the one-second
            // video.
            for (var i = 0; i < 8; i++) loop.Step(0.25f);
            DevBackendLink.PumpUntil(loop, () => log.Has("[MgMobi] OnAdReward: " + ads.KeyCoinAdId), "the reward");
            var validation = log.Lines.Select(l => l.Text).Single(t => t.Contains("[MgMobi] OnAdRewardValidate: ", StringComparison.Ordinal));
            // The amount is read from the JSON after "info: " (six characters), so the test
            // follows the backend's figure and fixes none of its own.
            var granted = JsonDocument.Parse(validation[(validation.IndexOf("info: ", StringComparison.Ordinal) + 6)..]).RootElement.GetProperty("amount").GetInt32();
            Assert.True(granted > 0);
            DevBackendLink.PumpUntil(loop, () => economy.CurrencyBalance!.keyCoin == before + granted, "the granted key coins");
            cover.Close();
            // Closing may be followed at once by another preload, so either an idle slot or a
            // loaded key-coin video ends the wait.
            DevBackendLink.PumpUntil(loop, () => !ads.IsAdLoading || ads.LoadedRewardAdId == ads.KeyCoinAdId, "the close and the next preload");
            Assert.Equal(before + granted, economy.CurrencyBalance!.keyCoin);
        }
        finally
        {
            sdk.Dispose();
        }
    }
}
