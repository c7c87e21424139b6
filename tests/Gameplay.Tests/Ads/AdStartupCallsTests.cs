/*
 * Boots a client world through its loading component and logs a player in through the backend,
 * then checks the exact list of calls the ad SDK received at each stage. A recorder wraps the
 * desktop SDK, so the calls are noted and still carried out. The backend link and the managers
 * must exist before the login, because the preload is a reaction to it.
 */
using AdSdk;
using CommonUtil;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Gameplay.Tests.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Ads;

/// <summary>The client's road starts the ad SDK at boot and preloads the key-coin video once the backend logs the player in.</summary>
public sealed class AdStartupCallsTests
{
    [Fact]
    public async Task The_boot_initialises_the_sdk_and_a_login_preloads_the_key_coin_video()
    {
        var world = new EngineWorld("ad-road");
        var loop = new EngineLoop(world);
        world.SetService(PreferenceStore.InMemory());
        using var current = world.MakeCurrent();
        await using var backend = DevBackendLink.StartServer();
        var sdk = new RecordingAdSdk(new DesktopAdSdk(world, new DesktopAdSdkOptions { LoadDelay = TimeSpan.Zero }));
        try
        {
            AdSdkBridge.Use(world, sdk);
            // An empty scene is enough here: the boot only needs a registered name to change to.
            world.Scenes.Register("MainMenu", _ => { });
            new GameObject("PanelManager", world).AddComponent<PanelManager>();
            DevBackendLink.Connect(loop, backend);
            var account = new GameObject("UserInfoManager", world).AddComponent<UserInfoManager>();
            var ads = new GameObject("AdsManager", world).AddComponent<AdsManager>();
            new GameObject("Boot", world).AddComponent<LoadSceneOnAwake>().sceneName = "MainMenu";
            DevBackendLink.PumpUntil(loop, () => world.Scenes.ActiveScene?.Name == "MainMenu", "the boot's scene change");
            // The whole list is compared, so a load made before the login would fail here as well.
            Assert.Equal(["Init " + ads.AppId], sdk.Calls);
            Assert.True(ads.IsInitialized);

            backend.Accounts.AddAccount("alice", "pw", "爱丽丝");
            await backend.Accounts.SignInAsync(backend.Sessions[0], "alice");
            DevBackendLink.PumpUntil(loop, () => account.IsLogin && ads.LoadedRewardAdId == ads.KeyCoinAdId, "the login and the preload");
            // The closing dash is the recorder's mark for absent custom data: a key-coin load
            // names the player but no match.
            Assert.Equal(["Init " + ads.AppId, "Load " + ads.KeyCoinAdId + " alice -"], sdk.Calls);
        }
        finally
        {
            sdk.Sdk.Dispose();
        }
    }
}
