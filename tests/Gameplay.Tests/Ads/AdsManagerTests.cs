/*
 * Checks how the ad manager shares one reward-video slot between key-coin and double-experience
 * videos, retries failed loads and spaces out interstitials. Most tests build an AdWorld, call the
 * manager, pump frames until the SDK's answer has been handled, and then compare the recorded SDK
 * calls, the manager's state or its log lines. Frames matter because SDK callbacks arrive on
 * another thread and take effect only when the main loop steps. The last tests cover the settings
 * parsers, which need no world.
 */
using AdSdk;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.Ads;

/// <summary>The ad manager's slot, retries and cool-down, with the desktop stand-in SDK calling back from its own thread.</summary>
public sealed class AdsManagerTests
{
    [Fact]
    public void The_key_coin_video_is_preloaded_once_and_a_preload_during_a_double_experience_load_does_nothing()
    {
        using var w = new AdWorld();
        // Three preloads give one load: the second finds the slot loading, and the third, after
        // the pump, finds the video already loaded.
        w.Ads.PreloadKeyCoinAd();
        w.Ads.PreloadKeyCoinAd();
        w.Pump(() => w.Ads.LoadedRewardAdId == w.Ids.KeyCoinAdId, "the key-coin video");
        w.Ads.PreloadKeyCoinAd();
        Assert.Equal(["Load " + w.Ids.KeyCoinAdId + " alice -"], Loads(w));

        using var other = new AdWorld();
        // A fresh world starts with a free slot. The match number 7 travels as the load's custom
        // data, which is why it ends the recorded call.
        other.Ads.PreloadDoubleExpAd(7);
        other.Ads.PreloadKeyCoinAd();
        other.Pump(() => other.Ads.LoadedRewardAdId == other.Ids.DoubleExpAdId, "the double-experience video");
        Assert.Equal(["Load " + other.Ids.DoubleExpAdId + " alice 7"], Loads(other));
    }

    [Fact]
    public void A_double_experience_video_preloaded_for_a_match_is_shown_for_it_and_reloaded_for_another()
    {
        using var w = new AdWorld();
        var id = w.Ids.DoubleExpAdId;
        w.Ads.PreloadDoubleExpAd(7);
        w.Pump(() => w.Ads.LoadedRewardAdId == id, "the preload");
        w.Ads.PlayDoubleExpRewardVideoAd(7);
        // Skipping one entry drops the "Init" call that AdWorld's constructor causes.
        Assert.Equal(["Load " + id + " alice 7", "Show"], w.Sdk!.Calls.Skip(1));
        w.WatchAndClose();
        w.Pump(() => !w.Ads.IsAdLoading, "the close");
        Assert.True(w.Log.Has("[MgMobi] OnAdClose: " + id));

        // Emptying the record lets the next comparison cover the complete second round, including
        // the "Destroy" between the two loads.
        w.Sdk.Clear();
        w.Ads.PreloadDoubleExpAd(7);
        w.Pump(() => w.Ads.LoadedRewardAdId == id, "the second preload");
        // The loaded video carries match 7 as its custom data, so it cannot serve match 8. The
        // manager destroys it and loads again with autoShow, which is why no separate "Show" is
        // recorded.
        w.Ads.PlayDoubleExpRewardVideoAd(8);
        Assert.Equal(["Load " + id + " alice 7", "Destroy", "Load " + id + " alice 8 autoShow"], w.Sdk.Calls);
        Assert.True(w.Log.Has("[MgMobi] Preloaded double exp bound to old match 7, reloading for match 8"));
        w.WatchAndClose();
        w.Pump(() => !w.Ads.IsAdLoading, "the close of match 8's video");
        Assert.Equal(8, w.Ads.PendingMatchResultId);
    }

    [Fact]
    public void A_play_for_the_match_whose_preload_is_loading_shows_when_it_loads_and_another_match_is_refused()
    {
        using var w = new AdWorld();
        w.Ads.PreloadDoubleExpAd(7);
        // The load's answer is handled at the next frame at the earliest: the preload is still loading here.
        w.Ads.PlayDoubleExpRewardVideoAd(9);
        // Match 7 owns the running load, so this call only marks the video to be shown once
        // loaded. The earlier call for match 9 was turned away with a log line and must not have
        // replaced the match.
        w.Ads.PlayDoubleExpRewardVideoAd(7);
        Assert.True(w.Ads.PendingShowDoubleExpAfterLoad);
        Assert.True(w.Log.Has("[MgMobi] Reward video loading for match 7, ignore show request for match 9"));
        w.Pump(() => w.Sdk!.Calls.Contains("Show"), "the show after the load");
        Assert.True(w.Ads.IsAdLoading, "the slot stays busy while the video shows");
        Assert.Equal("", w.Ads.LoadedRewardAdId);
        // A second tap while it shows neither shows again nor loads.
        w.Ads.PlayDoubleExpRewardVideoAd(7);
        w.Ads.PlayKeyCoinRewardVideoAd();
        Assert.Single(w.Sdk!.Calls, c => c == "Show");
        Assert.Single(w.Sdk.Calls, c => c.StartsWith("Load", StringComparison.Ordinal));
        w.WatchAndClose();
        w.Pump(() => !w.Ads.IsAdLoading, "the close");
        Assert.True(w.Log.Has("[MgMobi] Double exp preload done, auto-showing..."));
    }

    [Fact]
    public void Four_key_coin_errors_end_the_retries_and_a_later_load_resets_the_count()
    {
        // Traced through: load 1 fails and logs retry 1/3, load 2 gives 2/3, load 3 gives 3/3, and
        // load 4 fails with the count at 3, so the manager gives up. That makes four loads for
        // three retries.
        using var w = new AdWorld(new DesktopAdSdkOptions { LoadDelay = TimeSpan.Zero, LoadScript = [false, false, false, false] });
        w.Ads.PreloadKeyCoinAd();
        w.Pump(() => w.Log.Has("[MgMobi] KeyCoin max retry reached, giving up"), "the last retry");
        // Each line is cut from its tag onwards, so anything the log puts in front does not affect
        // the comparison.
        Assert.Equal(["[MgMobi] KeyCoin retry 1/3", "[MgMobi] KeyCoin retry 2/3", "[MgMobi] KeyCoin retry 3/3"],
            w.Log.At(LogLevel.Warning).Select(l => l[(l.IndexOf("[MgMobi]", StringComparison.Ordinal))..]));
        Assert.Equal(4, Loads(w).Count);
        Assert.False(w.Ads.IsAdLoading);
        Assert.Equal(3, w.Ads.KeyCoinRetryCount);

        // Giving up freed the slot, so a new preload is accepted. The script has run out by now
        // and this load succeeds, which sets the count back to 0.
        w.Ads.PreloadKeyCoinAd();
        w.Pump(() => w.Ads.LoadedRewardAdId == w.Ids.KeyCoinAdId, "the load after the script");
        Assert.Equal(0, w.Ads.KeyCoinRetryCount);
    }

    [Fact]
    public void Interstitials_are_let_through_once_a_minute_of_game_time()
    {
        using var w = new AdWorld();
        w.Ads.PlayInterstitialAd();
        Assert.Equal(["LoadInterstitial " + w.Ids.InterstitialAdId + " autoShow"], w.Sdk!.Calls.Skip(1));
        w.WatchAndClose();
        w.Pump(() => !w.Ads.IsInterstitialLoaded && w.Sdk.Calls.Contains("DestroyInterstitial"), "the interstitial's close");
        // The watched ad has already used some game time. Subtracting it brings the world clock to
        // 59 seconds, just inside the minute that began with the first play, not with the close.
        w.Wait(59f - (float)w.World.Time.TimeAsDouble);
        w.Ads.PlayInterstitialAd();
        Assert.Equal(1, w.Log.Count("[MgMobi] Interstitial cooldown, skip"));
        // One more second reaches the 60-second mark. The skip count staying at 1 and a second
        // load together show that the next call got through.
        w.Wait(1f);
        w.Ads.PlayInterstitialAd();
        Assert.Equal(1, w.Log.Count("[MgMobi] Interstitial cooldown, skip"));
        Assert.Equal(2, w.Sdk.Calls.Count(c => c.StartsWith("LoadInterstitial", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_shown_ad_stays_on_screen_through_a_scene_load_and_still_frees_the_slot_when_closed()
    {
        using var w = new AdWorld();
        w.World.Scenes.Register("Gaming", _ => { });
        w.Ads.PlayKeyCoinRewardVideoAd();
        w.Pump(() => w.Sdk!.Sdk.Cover != null, "the ad on screen");
        // The load is requested while the cover is up and the following step lets it happen, so
        // the cover has to outlive the scene it was opened in for WatchAndClose to find it.
        w.World.Scenes.LoadScene("Gaming");
        w.Loop.Step(0f);
        w.WatchAndClose();
        w.Pump(() => !w.Ads.IsAdLoading, "the close");
    }

    [Fact]
    public void Without_an_ad_sdk_every_operation_only_warns()
    {
        // With no bridge installed, each of the five calls below logs the same warning once. The
        // initialisation made by AdWorld's constructor has a message of its own and is not among
        // the five.
        using var w = new AdWorld(installSdk: false);
        w.Ads.PreloadKeyCoinAd();
        w.Ads.PlayKeyCoinRewardVideoAd();
        w.Ads.PreloadDoubleExpAd(3);
        w.Ads.PlayDoubleExpRewardVideoAd(3);
        w.Ads.PlayInterstitialAd();
        Assert.Equal(5, w.Log.Count(global::Manager.AdsManager.NotSupportedWarning));
        Assert.True(w.Log.Has("[MgMobi] SDK will not initialize on this platform."));
        Assert.False(w.Ads.IsAdLoading);
        Assert.False(w.Ads.IsInitialized);
    }

    [Fact]
    public void Callbacks_from_the_sdk_thread_change_nothing_until_the_main_thread_handles_them()
    {
        using var w = new AdWorld();
        w.Ads.PreloadKeyCoinAd();
        // Calling the listener interface directly takes the SDK's place, so the test picks the
        // thread and the moment of each callback.
        var listener = (IMgRewardListener)w.Ads;
        // The tuple compares by value, so one assertion covers five properties at once.
        var state = () => (w.Ads.IsAdLoading, w.Ads.LoadedRewardAdId, w.Ads.KeyCoinRetryCount, w.Ads.PendingShowDoubleExpAfterLoad, w.Ads.PendingMatchResultId);
        // Taken after the preload, so the slot is already busy. The play and preload calls in the
        // loop therefore have nothing to change either, and a difference can only come from a
        // callback handled too early.
        var before = state();
        // The SDK's thread races the main thread's play calls; until a frame runs, only the main thread's own calls count.
        var racer = new Thread(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                listener.OnAdLoaded(w.Ids.KeyCoinAdId);
                listener.OnAdError(w.Ids.KeyCoinAdId, "racing");
                listener.OnAdClose(w.Ids.DoubleExpAdId);
            }
        });
        racer.Start();
        // No frame is stepped in this loop, so the racing callbacks can only pile up while the
        // main thread keeps using the manager.
        while (racer.IsAlive)
        {
            w.Ads.PlayKeyCoinRewardVideoAd();
            w.Ads.PreloadDoubleExpAd(4);
            Assert.Equal(before, state());
        }
        racer.Join();
        Assert.Equal(before, state());
        // The first frame after the race handles what was queued, which proves that the callbacks
        // were held back and not lost.
        w.Loop.Step(0f);
        Assert.NotEqual(before, state());
    }

    [Fact]
    public void Sdk_callbacks_after_the_manager_is_gone_change_nothing()
    {
        // The 50 ms delay keeps the load unanswered while the manager is destroyed.
        using var w = new AdWorld(new DesktopAdSdkOptions { LoadDelay = TimeSpan.FromMilliseconds(50) });
        w.Ads.PreloadKeyCoinAd();
        EngineObject.Destroy(w.Ads.GameObject);
        w.Loop.Step(0f);
        // The C# object can still be called after its engine object is destroyed, just as an SDK
        // holding the listener would do.
        var listener = (IMgRewardListener)w.Ads;
        var late = new Thread(() =>
        {
            listener.OnAdLoaded(w.Ids.KeyCoinAdId);
            listener.OnAdError(w.Ids.KeyCoinAdId, "late");
        });
        late.Start();
        late.Join();
        for (var i = 0; i < 10; i++) w.Loop.Step(0.05f);
        Assert.Null(global::Manager.AdsManager.InstanceIn(w.World));
        Assert.Empty(w.Log.Errors);
        Assert.False(w.Log.Has("[MgMobi] OnAdLoaded"));
    }

    [Fact]
    public void The_sdk_reports_from_its_own_thread_in_the_order_of_a_watched_video()
    {
        var order = new List<(string Call, int Thread)>();
        using var w = new AdWorld();
        var listener = new OrderListener(order);
        // This goes past the manager and hands the SDK a listener of its own, so the raw callbacks
        // are seen before any queueing. With no network configured, the validation carries the
        // NoNetworkInfo text and no reward callback follows, which leaves five.
        w.Sdk!.LoadRewardVideo(w.Ids.KeyCoinAdId, "alice", null, listener, autoShow: true);
        w.WatchAndClose();
        // The list is filled on the SDK's thread and read here, so both sides lock the list
        // itself.
        w.Pump(() => { lock (order) return order.Count == 5; }, "the video's callbacks");
        lock (order)
        {
            Assert.Equal(["Loaded", "Show", "PlayFinished", "Validate " + DesktopAdSdk.NoNetworkInfo, "Close"], order.Select(o => o.Call));
            Assert.All(order, o => Assert.Equal(w.Sdk.Sdk.ThreadId, o.Thread));
        }
        Assert.Null(w.Sdk.Sdk.Cover);
    }

    /// <summary>
    /// Surrounding blanks and letter case are ignored: " OFF " counts as "off". A missing or empty
    /// setting leaves ads on.
    /// </summary>
    [Theory]
    [InlineData("off", true)]
    [InlineData(" OFF ", true)]
    [InlineData("0", true)]
    [InlineData("false", true)]
    [InlineData("on", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_ads_setting_switches_ads_off(string? setting, bool off) => Assert.Equal(off, AdSdkBridge.IsSwitchedOff(setting));

    [Fact]
    public void Placement_ids_come_from_the_settings_and_a_malformed_one_keeps_the_registered_id()
    {
        // Only the key-coin value is accepted. The double-experience value has capital letters and
        // the interstitial value has 15 characters instead of 16, so both fall back to their
        // registered ids, as does the app id, for which nothing is set.
        var settings = new Dictionary<string, string>
        {
            [AdPlacements.KeyCoinVariable] = "0123456789abcdef",
            [AdPlacements.DoubleExpVariable] = "0123456789ABCDEF",
            [AdPlacements.InterstitialVariable] = "0123456789abcde",
        };
        var ids = AdPlacements.FromSettings(settings.GetValueOrDefault);
        Assert.Equal(new AdPlacements(AdPlacements.Registered.AppId, "0123456789abcdef", AdPlacements.Registered.DoubleExpAdId, AdPlacements.Registered.InterstitialAdId), ids);
        Assert.All([ids.AppId, ids.KeyCoinAdId, ids.DoubleExpAdId, ids.InterstitialAdId], id => Assert.True(AdPlacements.IsValidId(id)));
    }

    [Theory]
    [InlineData("ok,fail, FAIL ,Ok", new[] { true, false, false, true })]
    [InlineData("", new bool[0])]
    public void The_load_script_lists_the_outcomes_of_the_first_loads(string script, bool[] outcomes)
    {
        // Entries are split at commas, trimmed and matched without regard to case. One unknown
        // word makes the whole script fail to parse.
        Assert.True(DesktopAdSdkOptions.TryParseScript(script, out var parsed));
        Assert.Equal(outcomes, parsed);
        Assert.False(DesktopAdSdkOptions.TryParseScript("ok,maybe", out _));
    }

    /// <summary>
    /// The blank after "Load" keeps "LoadInterstitial" calls out of the result.
    /// </summary>
    private static List<string> Loads(AdWorld w) => w.Sdk!.Calls.Where(c => c.StartsWith("Load ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Stores each callback with the id of the thread that made it, so one list proves both the
    /// order and the thread.
    /// </summary>
    private sealed class OrderListener(List<(string, int)> order) : IMgRewardListener
    {
        public void OnAdLoaded(string adId) => Add("Loaded");
        public void OnAdShow(string adId) => Add("Show");
        public void OnAdClick(string adId) => Add("Click");
        public void OnAdPlayFinished(string adId) => Add("PlayFinished");
        public void OnAdClose(string adId) => Add("Close");
        public void OnAdRewardValidate(string adId, string validationInfo) => Add("Validate " + validationInfo);
        public void OnAdReward(string adId, int ecpm) => Add("Reward");
        public void OnAdError(string adId, string errorMessage) => Add("Error " + errorMessage);

        private void Add(string call)
        {
            lock (order) order.Add((call, Environment.CurrentManagedThreadId));
        }
    }
}
