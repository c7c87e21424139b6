using AdSdk;
using CommonUtil;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;
using UI;

namespace Manager;

/// <summary>
/// The client's way from boot to the lobby, as scene content: the boot scene's frame rate, store SDK start and
/// loader with the backend connection (when the settings name one), the ad SDK where ads are shown, and in the scene after it the version check,
/// the shutdown listener, the backend's prompts and the login panel.
/// </summary>
public static class ClientRoad
{
    public const string NextScene = "MainMenu";
    public const int PanelSortingOrder = 10;

    public static void BuildBoot(EngineWorld world, string nextScene = NextScene)
    {
        // Made with the boot scene, before the account session starts and subscribes its pushes; it lives on across scenes.
        if (WebSocketConnection.InstanceIn(world) == null && BackendConfigured)
            new GameObject("WebSocketConnection", world).AddComponent<WebSocketConnection>();
        var boot = new GameObject("Boot", world);
        boot.AddComponent<InitBasicConfig>();
        boot.AddComponent<TapTapSdkInit>();
        boot.AddComponent<LoadSceneOnAwake>().sceneName = nextScene;
        if (PanelManager.InstanceIn(world) == null) new GameObject("PanelManager", world).AddComponent<PanelManager>();
        if (UserInfoManager.InstanceIn(world) == null) new GameObject("UserInfoManager", world).AddComponent<UserInfoManager>();
        if (GameMatchManager.InstanceIn(world) == null) new GameObject("GameMatchManager", world).AddComponent<GameMatchManager>();
        if (SkinEconomyManager.InstanceIn(world) == null) new GameObject("SkinEconomyManager", world).AddComponent<SkinEconomyManager>();
        if (FriendManager.InstanceIn(world) == null) new GameObject("FriendManager", world).AddComponent<FriendManager>();
        if (PlayerLevelManager.InstanceIn(world) == null) new GameObject("PlayerLevelManager", world).AddComponent<PlayerLevelManager>();
        if (QuickChatManager.InstanceIn(world) == null) new GameObject("QuickChatManager", world).AddComponent<QuickChatManager>();
        AdSdkBridge.InstallDesktop(world);
        if (AdsManager.InstanceIn(world) == null) new GameObject("AdsManager", world).AddComponent<AdsManager>();
    }

    /// <summary>The scene after the boot scene: what carries the client to the login.</summary>
    public static void BuildLogin(EngineWorld world)
    {
        // The panels stand above the scene's own menu, which the login panel covers until the player is in.
        if (PanelManager.InstanceIn(world)?.GetComponent<Canvas>() is { } panels) panels.SortingOrder = Math.Max(panels.SortingOrder, PanelSortingOrder);
        var road = new GameObject("ClientRoad", world);
        road.AddComponent<VersionCheck>();
        road.AddComponent<ClientShutDownListener>();
        road.AddComponent<BackendPromptListener>();
        road.AddComponent<ShowPanelOnStart>().panelName = "Login";
    }

    public static bool BackendConfigured =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(WebSocketConnection.UriVariable))
        && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(WebSocketConnection.SecretKeyVariable));
}
