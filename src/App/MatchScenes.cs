using Framework.UI;
using LAN;
using Manager;
using QEX.Engine;
using QEX.Net;

namespace QEX.App;

/// <summary>
/// The window's scenes around a match: "MainMenu", the host's match scene "HostGaming" (practice against bots,
/// or a LAN game) and the joining client's "Gaming". What outlives them is made once: the network manager,
/// whose registered templates every match scene shares, the LAN manager and the scene switch.
/// </summary>
public static class MatchScenes
{
    public const string MainMenu = "MainMenu";
    public const string HostGaming = "HostGaming";
    public const string Gaming = "Gaming";

    /// <summary>Registers the scenes; a practice host listens on loopback at <paramref name="practicePort"/> (0 takes a free one).</summary>
    public static void Register(EngineWorld world, ushort practicePort = LanConfig.DefaultPort)
    {
        using var _ = world.MakeCurrent();
        world.SetService(new PracticePort(practicePort));
        if (LanManager.InstanceIn(world) == null) new GameObject("LanManager", world).AddComponent<LanManager>();
        if (PanelManager.InstanceIn(world) == null) new GameObject("PanelManager", world).AddComponent<PanelManager>();
        if (UserInfoManager.InstanceIn(world) == null) new GameObject("UserInfoManager", world).AddComponent<UserInfoManager>();
        if (world.GetService<SceneSwitch>() == null)
        {
            var switcher = new GameObject("SceneSwitch", world).AddComponent<SceneSwitch>();
            GameObject.DontDestroyOnLoad(switcher.GameObject);
            world.SetService(switcher);
        }
        world.Scenes.Register(MainMenu, _ =>
        {
            MainMenuScene.Build(world);
            ClientRoad.BuildLogin(world);
        });
        world.Scenes.Register(HostGaming, _ => HostGamingScene.Build(world));
        world.Scenes.Register(Gaming, _ => GamingScene.Build(world));
    }

    /// <summary>Loads the scene at the start of the next frame, never from inside the callbacks of the scene it replaces.</summary>
    public static void Load(EngineWorld world, string scene) => world.GetService<SceneSwitch>()?.Request(scene);

    /// <summary>The port a practice host listens on.</summary>
    public static ushort PracticePortOf(EngineWorld world) => world.GetService<PracticePort>()?.Port ?? LanConfig.DefaultPort;

    private sealed record PracticePort(ushort Port);

    /// <summary>The network manager that lives across the match scenes.</summary>
    public static NetworkManager NetworkManagerOf(EngineWorld world)
    {
        if (NetworkManager.Of(world) is { } existing) return existing;
        var obj = new GameObject("NetworkManager", world);
        GameObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<NetworkManager>();
    }
}
