using System.Collections.Concurrent;
using System.Globalization;
using Code.CommonUtil;
using QEX.Engine;

namespace AdSdk;

/// <summary>
/// The ad SDK on a desktop, behaving as a player sees one. A load fills after the options' delay, or fails as
/// their script says; a shown ad covers the screen (<see cref="AdCover"/>) until the player closes it after
/// its countdown. A reward video that has played out is reported by the ad network's server to the backend
/// before its validation and reward arrive. Every listener call comes from the SDK's own thread, in the
/// order an SDK makes them: loaded, show, (click), play finished, reward validation, reward, close; or an
/// error. One reward video and one interstitial at a time: a new load replaces the one before, silently.
/// </summary>
public sealed class DesktopAdSdk : IAdSdkBridge, IDisposable
{
    public const string ThreadName = "MgMobiSdk";
    public const int StandInEcpm = 0;
    public const string NotInitializedError = "SDK not initialized";
    public const string NoFillError = "no fill";
    public const string NothingLoadedError = "no ad loaded";
    public const string NoNetworkInfo = "no ad network server";

    private readonly EngineWorld _world;
    private readonly MainThreadDispatcher _main;
    private readonly DesktopAdSdkOptions _options;
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    // The SDK's thread alone touches these.
    private bool _initialized;
    private int _loadsMade;
    private int _lastAdNumber;
    private Ad? _video;
    private Ad? _interstitial;

    // The main thread alone touches this.
    private readonly Dictionary<int, AdCover> _covers = new();

    public DesktopAdSdk(EngineWorld world, DesktopAdSdkOptions options)
    {
        _world = world;
        _options = options;
        _main = MainThreadDispatcher.Of(world);
        _thread = new Thread(Work) { IsBackground = true, Name = ThreadName };
        _thread.Start();
    }

    /// <summary>The thread every listener call comes from.</summary>
    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>The ad on screen, if any (main thread).</summary>
    public AdCover? Cover => _covers.Values.FirstOrDefault(Component.Alive);

    public void InitSdk(string appId)
    {
        Run(() => _initialized = true);
        SDebug.LogInfo("[MgMobi] SDK initialized");
    }

    public void LoadRewardVideo(string adId, string userId, string? customData, IMgRewardListener listener, bool autoShow)
    {
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[MgMobi] Load reward video: {0}, userId: {1}, autoShow: {2}", adId, userId, autoShow));
        Run(() => Load(new Ad(++_lastAdNumber, adId, autoShow) { UserId = userId, CustomData = customData ?? "", Reward = listener }));
    }

    public void ShowRewardVideo()
    {
        SDebug.LogInfo("[MgMobi] Show reward video");
        Run(() => Show(_video));
    }

    public void DestroyRewardVideo() => Run(() => Destroy(ref _video));

    public void LoadInterstitial(string adId, IMgInterstitialListener listener, bool autoShow)
    {
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[MgMobi] Load interstitial: {0}, autoShow: {1}", adId, autoShow));
        Run(() => Load(new Ad(++_lastAdNumber, adId, autoShow) { Interstitial = listener }));
    }

    public void ShowInterstitial()
    {
        SDebug.LogInfo("[MgMobi] Show interstitial");
        Run(() => Show(_interstitial));
    }

    public void DestroyInterstitial() => Run(() => Destroy(ref _interstitial));

    /// <summary>Stops the SDK's thread and takes any ad off the screen; later calls do nothing.</summary>
    public void Dispose()
    {
        _work.CompleteAdding();
        _main.Post(() =>
        {
            foreach (var cover in _covers.Values) RemoveCover(cover);
            _covers.Clear();
        });
    }

    private void Work()
    {
        foreach (var action in _work.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { SDebug.LogError("[MgMobi] " + e); }
        }
    }

    private void Run(Action action)
    {
        try { _work.Add(action); }
        catch (InvalidOperationException) { }
    }

    private void RunAfter(TimeSpan delay, Action action)
    {
        if (delay <= TimeSpan.Zero) Run(action);
        else _ = Task.Delay(delay).ContinueWith(_ => Run(action), TaskScheduler.Default);
    }

    private ref Ad? Slot(Ad ad) => ref ad.IsInterstitial ? ref _interstitial : ref _video;

    private void Load(Ad ad)
    {
        if (!_initialized)
        {
            ad.Error(NotInitializedError);
            return;
        }
        ref var slot = ref Slot(ad);
        if (slot != null) Dismiss(slot);
        slot = ad;
        RunAfter(_options.LoadDelay, () => Fill(ad));
    }

    private void Fill(Ad ad)
    {
        ref var slot = ref Slot(ad);
        if (slot != ad || ad.State != AdState.Loading) return;
        var fills = _loadsMade < _options.LoadScript.Count ? _options.LoadScript[_loadsMade] : true;
        _loadsMade++;
        if (!fills)
        {
            slot = null;
            ad.Error(NoFillError);
            return;
        }
        ad.State = AdState.Loaded;
        SDebug.LogInfo((ad.IsInterstitial ? "[MgMobi] Interstitial loaded: " : "[MgMobi] Ad loaded: ") + ad.AdId);
        ad.Loaded();
        if (ad.AutoShow) Show(ad);
    }

    private void Show(Ad? ad)
    {
        if (ad is not { State: AdState.Loaded })
        {
            if (ad != null) ad.Error(NothingLoadedError);
            else SDebug.LogWarning("[MgMobi] " + NothingLoadedError);
            return;
        }
        ad.State = AdState.Showing;
        var seconds = ad.IsInterstitial ? _options.InterstitialSeconds : _options.RewardVideoSeconds;
        _main.Post(() => OpenCover(ad, seconds));
    }

    private void OpenCover(Ad ad, float seconds)
    {
        var cover = AdCover.Create(_world, _options.Picture, seconds);
        _covers[ad.Number] = cover;
        cover.Clicked += () => Run(() => { if (IsShowing(ad)) ad.Clicked(); });
        cover.Finished += () => Run(() => PlayedOut(ad));
        cover.Closed += () =>
        {
            _covers.Remove(ad.Number);
            RemoveCover(cover);
            Run(() => Closed(ad));
        };
        Run(() =>
        {
            if (IsShowing(ad)) ad.Shown();
            else Dismiss(ad);
        });
    }

    private bool IsShowing(Ad ad) => Slot(ad) == ad && ad.State == AdState.Showing;

    private void PlayedOut(Ad ad)
    {
        if (!IsShowing(ad) || ad.Reward == null) return;
        ad.Reward.OnAdPlayFinished(ad.AdId);
        var (valid, info) = _options.Network?.Send(new AdView(Guid.NewGuid().ToString("N"), ad.UserId, ad.AdId, ad.CustomData), DateTimeOffset.UtcNow)
            ?? (false, NoNetworkInfo);
        ad.Reward.OnAdRewardValidate(ad.AdId, info);
        if (valid) ad.Reward.OnAdReward(ad.AdId, StandInEcpm);
    }

    private void Closed(Ad ad)
    {
        if (!IsShowing(ad)) return;
        ad.State = AdState.Closed;
        ad.Close();
    }

    private void Destroy(ref Ad? slot)
    {
        if (slot == null) return;
        Dismiss(slot);
        slot = null;
    }

    /// <summary>Takes the ad's cover off the screen, if it has one, without telling anyone.</summary>
    private void Dismiss(Ad ad) => _main.Post(() =>
    {
        if (_covers.Remove(ad.Number, out var cover)) RemoveCover(cover);
    });

    private static void RemoveCover(AdCover cover)
    {
        if (Component.Alive(cover)) EngineObject.Destroy(cover.GameObject);
    }

    private enum AdState
    {
        Loading,
        Loaded,
        Showing,
        Closed,
    }

    private sealed class Ad(int number, string adId, bool autoShow)
    {
        public int Number { get; } = number;
        public string AdId { get; } = adId;
        public bool AutoShow { get; } = autoShow;
        public string UserId { get; init; } = "";
        public string CustomData { get; init; } = "";
        public IMgRewardListener? Reward { get; init; }
        public IMgInterstitialListener? Interstitial { get; init; }
        public AdState State { get; set; }
        public bool IsInterstitial => Interstitial != null;

        public void Loaded()
        {
            Reward?.OnAdLoaded(AdId);
            Interstitial?.OnInterstitialLoaded(AdId);
        }

        public void Shown()
        {
            Reward?.OnAdShow(AdId);
            Interstitial?.OnInterstitialShow(AdId);
        }

        public void Clicked()
        {
            Reward?.OnAdClick(AdId);
            Interstitial?.OnInterstitialClick(AdId);
        }

        public void Close()
        {
            Reward?.OnAdClose(AdId);
            Interstitial?.OnInterstitialClose(AdId);
        }

        public void Error(string message)
        {
            Reward?.OnAdError(AdId, message);
            Interstitial?.OnInterstitialError(AdId, message);
        }
    }
}
