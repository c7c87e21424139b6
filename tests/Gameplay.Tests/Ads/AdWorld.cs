using System.Diagnostics;
using AdSdk;
using Code.ApiEntity;
using Manager;
using QEX.Engine;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.Ads;

/// <summary>
/// A client world with a logged-in player, the ad manager and the desktop stand-in SDK (its callbacks from
/// its own thread), each call to the SDK recorded. The log is captured.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public const string Player = "alice";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly CurrentWorldScope _scope;

    public AdWorld(DesktopAdSdkOptions? options = null, bool installSdk = true)
    {
        World = new EngineWorld("ads");
        Loop = new EngineLoop(World);
        World.SetService(PreferenceStore.InMemory());
        _scope = World.MakeCurrent();
        Log = new LogCapture();
        Account = new GameObject("UserInfoManager", World).AddComponent<UserInfoManager>();
        Account.SetPlayerMetaInfo(new PlayerMetaInfo { id = 5, username = Player });
        if (installSdk)
        {
            Sdk = new RecordingAdSdk(new DesktopAdSdk(World, options ?? new DesktopAdSdkOptions { LoadDelay = TimeSpan.Zero, RewardVideoSeconds = 2f, InterstitialSeconds = 1f }));
            AdSdkBridge.Use(World, Sdk);
        }
        Ads = new GameObject("AdsManager", World).AddComponent<AdsManager>();
        Loop.Step(0f);
        Ads.InitAdsSdk();
    }

    public EngineWorld World { get; }
    public EngineLoop Loop { get; }
    public LogCapture Log { get; }
    public UserInfoManager Account { get; }
    public AdsManager Ads { get; }
    public RecordingAdSdk? Sdk { get; }
    public AdPlacements Ids => Ads.Placements;

    /// <summary>Zero-length frames until the condition holds: the SDK's thread works, game time stays.</summary>
    public void Pump(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Limit) throw new TimeoutException("Timed out waiting for: " + what + "; SDK calls: " + string.Join(" | ", Sdk?.Calls ?? []));
            MainThreadDispatcher.Of(World).WaitForWork(TimeSpan.FromMilliseconds(5));
            Loop.Step(0f);
        }
    }

    /// <summary>Steps game and real time by whole seconds.</summary>
    public void Wait(float seconds)
    {
        for (var left = seconds; left > 0f; left -= 0.25f) Loop.Step(Math.Min(0.25f, left));
    }

    /// <summary>Waits for the shown ad's cover, lets its countdown run out and presses its close button.</summary>
    public void WatchAndClose()
    {
        Pump(() => Sdk!.Sdk.Cover != null, "the ad on screen");
        var cover = Sdk!.Sdk.Cover!;
        Wait(cover.Remaining + 0.25f);
        Pump(() => cover.CanClose, "the countdown's end");
        cover.closeButton!.OnClick.Invoke();
    }

    public void Dispose()
    {
        Sdk?.Sdk.Dispose();
        Log.Dispose();
        _scope.Dispose();
    }
}
