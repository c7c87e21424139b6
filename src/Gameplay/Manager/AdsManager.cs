/*
 * Runs the reward-video slot and the interstitial as two separate sets of flags over one SDK
 * bridge. A Play or Preload method checks the bridge and the flags, marks the slot busy and asks
 * the SDK to load or show; the SDK's answers come back through the listener methods, wait in the
 * queue and change the flags when Update runs them. AdLoaded, AdClose and AdError finish what a
 * reward request began, and closing or failing a key-coin video starts the next preload. Code that
 * marks the slot busy must therefore lead to one of those callbacks, or later reward requests are
 * turned away.
 */
using System.Collections.Concurrent;
using System.Globalization;
using AdSdk;
using Code.CommonUtil;
using Code.Framework.Singleton;

namespace Manager;

/// <summary>
/// Decides which ads to load and show: one reward-video slot (the key-coin video, kept preloaded and retried
/// after failures, and the double-experience video bound to one match result), and the interstitial with its
/// 60 s cool-down of game time. Rewards are granted by the backend on the ad network's report, never here.
/// The SDK calls the listeners on its own thread; they only queue the call, and the queue is handled on the
/// main thread every frame, so every field belongs to the main thread. Without an ad SDK in the world
/// (a dedicated server, -batchmode, ads switched off) every operation only warns.
/// </summary>
public sealed class AdsManager : MonoSingleton<AdsManager>, IMgRewardListener, IMgInterstitialListener
{
    public const int MaxRetryCount = 3;
    public const float InterstitialCooldownSeconds = 60f;
    public const string NotSupportedWarning = "[MgMobi] Ads not supported on this platform.";

    private readonly ConcurrentQueue<Action> _callbacks = new();
    private bool _initialized;
    /// <summary>
    /// Means the reward slot is busy, not just loading: for a video being shown it stays true until
    /// AdClose or AdError.
    /// </summary>
    private bool _isAdLoading;
    /// <summary>
    /// Kept from the request until EndLoad, so AdLoaded can tell a video that shows itself from a
    /// preload that has to be recorded.
    /// </summary>
    private bool _loadingWithAutoShow;
    private string _loadingAdId = "";
    /// <summary>
    /// The match result the latest double-experience request was made for. It outlives the load,
    /// since a preloaded video may be shown for this match alone.
    /// </summary>
    private long _pendingMatchResultId;
    /// <summary>
    /// The preloaded video ready to show, or empty when there is none; it is emptied as soon as the
    /// video is shown, so one load is shown once.
    /// </summary>
    private string _loadedRewardAdId = "";
    private bool _isInterstitialLoaded;
    private bool _isInterstitialLoading;
    /// <summary>
    /// The lowest float makes the first cool-down check pass at any game time, even 0.
    /// </summary>
    private float _lastInterstitialTime = float.MinValue;
    private int _keyCoinRetryCount;
    /// <summary>
    /// Set when a double-experience video is asked for while its own preload is still under way;
    /// AdLoaded then shows it, and an error drops the wish.
    /// </summary>
    private bool _pendingShowDoubleExpAfterLoad;

    public AdPlacements Placements { get; } = AdPlacements.FromSettings();

    public string AppId => Placements.AppId;
    public string KeyCoinAdId => Placements.KeyCoinAdId;
    public string DoubleExpAdId => Placements.DoubleExpAdId;
    public string InterstitialAdId => Placements.InterstitialAdId;

    public bool IsInitialized => _initialized;
    public bool IsAdLoading => _isAdLoading;
    public string LoadedRewardAdId => _loadedRewardAdId;
    public long PendingMatchResultId => _pendingMatchResultId;
    public bool PendingShowDoubleExpAfterLoad => _pendingShowDoubleExpAfterLoad;
    public bool IsInterstitialLoaded => _isInterstitialLoaded;
    public bool IsInterstitialLoading => _isInterstitialLoading;
    public int KeyCoinRetryCount => _keyCoinRetryCount;

    /// <summary>The player's user name, the ad's user id; empty without a player.</summary>
    public string UserId => UserInfoManager.InstanceIn(World)?.PlayerMetaInfo?.username ?? "";

    /// <summary>
    /// Looked up on each use, so a queued callback meets the bridge as it is when the callback
    /// runs, possibly null.
    /// </summary>
    private IAdSdkBridge? Sdk => AdSdkBridge.Of(World);

    protected override void Update()
    {
        // Only what had arrived when the frame began: a handler that makes the SDK call back waits for the next frame.
        for (var n = _callbacks.Count; n > 0 && _callbacks.TryDequeue(out var callback); n--) callback();
    }

    public void InitAdsSdk()
    {
        if (Sdk is not { } sdk)
        {
            SDebug.LogWarning("[MgMobi] SDK will not initialize on this platform.");
            return;
        }
        if (_initialized)
        {
            SDebug.LogWarning("[MgMobi] SDK already initialized");
            return;
        }
        SDebug.LogInfo("[MgMobi] Initializing SDK...");
        sdk.InitSdk(AppId);
        _initialized = true;
    }

    public void PreloadKeyCoinAd() => PreloadAd(KeyCoinAdId);

    public void PlayKeyCoinRewardVideoAd()
    {
        if (!CheckPlatform(out var sdk)) return;
        if (_isAdLoading)
        {
            SDebug.LogWarning("[MgMobi] Ad is loading, skip key coin play");
            return;
        }
        // Set before both branches because showing occupies the slot as much as loading does.
        _isAdLoading = true;
        if (_loadedRewardAdId == KeyCoinAdId)
        {
            SDebug.LogInfo("[MgMobi] Key coin ad preloaded, showing...");
            _loadedRewardAdId = "";
            sdk.ShowRewardVideo();
            return;
        }
        SDebug.LogInfo("[MgMobi] Loading key coin reward video...");
        LoadRewardVideo(sdk, KeyCoinAdId, null, autoShow: true);
    }

    /// <summary>
    /// The match id is handed to the SDK at load time, so a loaded video cannot be moved to another
    /// match. With one loaded for match 41, a call for 41 does nothing, while a call for 42
    /// destroys it and loads anew.
    /// </summary>
    public void PreloadDoubleExpAd(long matchResultId)
    {
        if (!CheckPlatform(out var sdk) || _isAdLoading) return;
        if (_loadedRewardAdId == DoubleExpAdId)
        {
            if (matchResultId == _pendingMatchResultId) return;
            WarnBoundToOldMatch(_pendingMatchResultId, matchResultId);
            sdk.DestroyRewardVideo();
        }
        _pendingMatchResultId = matchResultId;
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[MgMobi] Preloading double exp: matchResultId={0}", matchResultId));
        _isAdLoading = true;
        // There is one slot, so a preloaded key-coin video also stops counting as loaded here.
        _loadedRewardAdId = "";
        LoadRewardVideo(sdk, DoubleExpAdId, matchResultId, autoShow: false);
    }

    public void PlayDoubleExpRewardVideoAd(long matchResultId)
    {
        if (!CheckPlatform(out var sdk)) return;
        // Remembered before the field is overwritten below, as the checks compare the new match
        // with the one the video was loaded for.
        var old = _pendingMatchResultId;
        // Takes no new load while busy. If match 7 is preloading, a request for 7 is noted and
        // shown on arrival; a request for 8 is ignored with a warning and leaves the binding to 7
        // untouched.
        if (_isAdLoading)
        {
            // Only this match's own preload, still loading, can be shown when it arrives.
            if (matchResultId == old && _loadingAdId == DoubleExpAdId && !_loadingWithAutoShow) _pendingShowDoubleExpAfterLoad = true;
            else SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[MgMobi] Reward video loading for match {0}, ignore show request for match {1}", old, matchResultId));
            return;
        }
        _isAdLoading = true;
        _pendingMatchResultId = matchResultId;
        if (_loadedRewardAdId == DoubleExpAdId)
        {
            if (matchResultId == old)
            {
                SDebug.LogInfo("[MgMobi] Double exp ad preloaded, showing...");
                _loadedRewardAdId = "";
                sdk.ShowRewardVideo();
                return;
            }
            WarnBoundToOldMatch(old, matchResultId);
            sdk.DestroyRewardVideo();
        }
        _loadedRewardAdId = "";
        SDebug.LogInfo("[MgMobi] Loading double exp reward video...");
        LoadRewardVideo(sdk, DoubleExpAdId, matchResultId, autoShow: true);
    }

    /// <summary>
    /// Shows a loaded interstitial or loads one that shows itself, at most one request per
    /// cool-down.
    /// </summary>
    public void PlayInterstitialAd()
    {
        if (!CheckPlatform(out var sdk)) return;
        var now = World.Time.Time;
        if (now - _lastInterstitialTime < InterstitialCooldownSeconds)
        {
            SDebug.LogWarning("[MgMobi] Interstitial cooldown, skip");
            return;
        }
        // The cool-down counts from the accepted request, not from the display: one at 100 s
        // blocks others until 160 s, when the difference is no longer below 60.
        _lastInterstitialTime = now;
        if (_isInterstitialLoaded)
        {
            SDebug.LogInfo("[MgMobi] Interstitial preloaded, showing...");
            _isInterstitialLoaded = false;
            sdk.ShowInterstitial();
            return;
        }
        // The load under way was started with autoShow, so it needs no second request.
        if (_isInterstitialLoading) return;
        SDebug.LogInfo("[MgMobi] Loading interstitial...");
        _isInterstitialLoading = true;
        sdk.LoadInterstitial(InterstitialAdId, this, autoShow: true);
    }

    /// <summary>
    /// Of the reward callbacks, loaded, close and error change state; the others just log. Each
    /// lambda captures its arguments, so they are still there when Update runs it.
    /// </summary>
    void IMgRewardListener.OnAdLoaded(string adId) => _callbacks.Enqueue(() => AdLoaded(adId));
    void IMgRewardListener.OnAdShow(string adId) => _callbacks.Enqueue(() => SDebug.LogInfo("[MgMobi] OnAdShow: " + adId));
    void IMgRewardListener.OnAdClick(string adId) => _callbacks.Enqueue(() => SDebug.LogInfo("[MgMobi] OnAdClick: " + adId));
    void IMgRewardListener.OnAdPlayFinished(string adId) => _callbacks.Enqueue(() => SDebug.LogInfo("[MgMobi] OnAdPlayFinished: " + adId));
    void IMgRewardListener.OnAdClose(string adId) => _callbacks.Enqueue(() => AdClose(adId));
    void IMgRewardListener.OnAdRewardValidate(string adId, string validationInfo) =>
        _callbacks.Enqueue(() => SDebug.LogInfo("[MgMobi] OnAdRewardValidate: " + adId + ", info: " + validationInfo));
    void IMgRewardListener.OnAdReward(string adId, int ecpm) =>
        _callbacks.Enqueue(() => SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[MgMobi] OnAdReward: {0}, ecpm: {1}", adId, ecpm)));
    void IMgRewardListener.OnAdError(string adId, string errorMessage) => _callbacks.Enqueue(() => AdError(adId, errorMessage));

    void IMgInterstitialListener.OnInterstitialLoaded(string adId) => _callbacks.Enqueue(() =>
    {
        SDebug.LogInfo("[MgMobi] Interstitial loaded: " + adId);
        _isInterstitialLoaded = true;
        _isInterstitialLoading = false;
    });
    void IMgInterstitialListener.OnInterstitialShow(string adId) => _callbacks.Enqueue(() => SDebug.LogInfo("[MgMobi] Interstitial show: " + adId));
    void IMgInterstitialListener.OnInterstitialClick(string adId) => _callbacks.Enqueue(() => SDebug.LogInfo("[MgMobi] Interstitial click: " + adId));
    /// <summary>
    /// Destroys the shown ad and clears both flags, so the next request past the cool-down loads a
    /// fresh one.
    /// </summary>
    void IMgInterstitialListener.OnInterstitialClose(string adId) => _callbacks.Enqueue(() =>
    {
        SDebug.LogInfo("[MgMobi] Interstitial close: " + adId);
        Sdk?.DestroyInterstitial();
        _isInterstitialLoaded = false;
        _isInterstitialLoading = false;
    });
    void IMgInterstitialListener.OnInterstitialError(string adId, string errorMessage) => _callbacks.Enqueue(() =>
    {
        SDebug.LogError("[MgMobi] Interstitial error: " + adId + ", error: " + errorMessage);
        _isInterstitialLoaded = false;
        _isInterstitialLoading = false;
    });

    /// <summary>
    /// On false the bridge is null despite its non-nullable type, so callers must return at once.
    /// </summary>
    private bool CheckPlatform(out IAdSdkBridge sdk)
    {
        if (Sdk is { } installed)
        {
            sdk = installed;
            return true;
        }
        SDebug.LogWarning(NotSupportedWarning);
        sdk = null!;
        return false;
    }

    /// <summary>
    /// Does nothing when the slot is busy or already holds this ad; a different loaded ad gives up
    /// its place.
    /// </summary>
    private void PreloadAd(string adId)
    {
        if (!CheckPlatform(out var sdk) || _isAdLoading || _loadedRewardAdId == adId) return;
        SDebug.LogInfo("[MgMobi] Preloading: " + adId);
        _isAdLoading = true;
        _loadedRewardAdId = "";
        LoadRewardVideo(sdk, adId, null, autoShow: false);
    }

    /// <summary>
    /// Notes the ad and its show mode before calling the SDK, because AdLoaded and
    /// PlayDoubleExpRewardVideoAd judge the load by them. Callers mark the slot busy themselves. A
    /// null match id, as for key coins, is passed on as null.
    /// </summary>
    private void LoadRewardVideo(IAdSdkBridge sdk, string adId, long? matchResultId, bool autoShow)
    {
        _loadingAdId = adId;
        _loadingWithAutoShow = autoShow;
        sdk.LoadRewardVideo(adId, UserId, matchResultId?.ToString(CultureInfo.InvariantCulture), this, autoShow);
    }

    private static void WarnBoundToOldMatch(long old, long matchResultId) =>
        SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[MgMobi] Preloaded double exp bound to old match {0}, reloading for match {1}", old, matchResultId));

    private void AdLoaded(string adId)
    {
        SDebug.LogInfo("[MgMobi] OnAdLoaded: " + adId);
        if (adId == KeyCoinAdId) _keyCoinRetryCount = 0;
        // Read into a local and cleared at once, so the wish to show is used up by this load and
        // cannot trigger a later one.
        var showPending = _pendingShowDoubleExpAfterLoad && adId == DoubleExpAdId;
        _pendingShowDoubleExpAfterLoad = false;
        // A load made to be shown at once is on screen now: the slot stays busy until it closes and nothing counts as loaded.
        if (_loadingWithAutoShow) return;
        _loadingAdId = "";
        if (showPending)
        {
            // Shown now: the slot stays busy until the video closes.
            SDebug.LogInfo("[MgMobi] Double exp preload done, auto-showing...");
            _loadedRewardAdId = "";
            Sdk?.ShowRewardVideo();
            return;
        }
        // A plain preload ends here: the video is recorded as ready and EndLoad frees the slot for
        // a Play call.
        _loadedRewardAdId = adId;
        EndLoad();
    }

    /// <summary>
    /// The order matters: PreloadAd refuses while the slot is busy or while the same ad counts as
    /// loaded, so both marks are cleared before the next key-coin preload.
    /// </summary>
    private void AdClose(string adId)
    {
        SDebug.LogInfo("[MgMobi] OnAdClose: " + adId);
        Sdk?.DestroyRewardVideo();
        EndLoad();
        _loadedRewardAdId = "";
        if (adId != KeyCoinAdId) return;
        _keyCoinRetryCount = 0;
        PreloadKeyCoinAd();
    }

    /// <summary>
    /// Frees the slot first, otherwise the retry would be refused. From a count of 0, the first
    /// three errors in a row each start a preload and the fourth gives up. The count then stays at
    /// 3 until a key-coin video loads or closes, so a further error before that is not retried. A
    /// retry is a preload, even if the failed load was to be shown at once.
    /// </summary>
    private void AdError(string adId, string errorMessage)
    {
        SDebug.LogError("[MgMobi] OnAdError: " + adId + ", error: " + errorMessage);
        _pendingShowDoubleExpAfterLoad = false;
        EndLoad();
        if (adId != KeyCoinAdId) return;
        if (_keyCoinRetryCount >= MaxRetryCount)
        {
            SDebug.LogError("[MgMobi] KeyCoin max retry reached, giving up");
            return;
        }
        _keyCoinRetryCount++;
        SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[MgMobi] KeyCoin retry {0}/{1}", _keyCoinRetryCount, MaxRetryCount));
        PreloadAd(KeyCoinAdId);
    }

    /// <summary>
    /// Frees the slot but leaves _loadedRewardAdId alone; AdLoaded and AdClose set that themselves.
    /// </summary>
    private void EndLoad()
    {
        _isAdLoading = false;
        _loadingWithAutoShow = false;
        _loadingAdId = "";
    }
}
