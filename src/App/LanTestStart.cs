using LAN;
using Manager;
using QEX.Engine;

namespace QEX.App;

/// <summary>
/// The LAN test: the local identity made as the login panel makes it, LAN mode entered, and with "-host" a game
/// hosted at once (the mode and map of "-mode" and "-map", stored as the lobby stores them) once the content
/// is in; without it the main menu, whose practices then host LAN games.
/// </summary>
public sealed class LanTestStart : Component
{
    public const string DefaultName = "Player";

    private bool _host;

    public static LanTestStart Build(EngineWorld world, string? name, bool host, string? mode, string? map)
    {
        using var _ = world.MakeCurrent();
        MatchScenes.Register(world);
        var lan = LanManager.InstanceIn(world)!;
        var nickname = string.IsNullOrWhiteSpace(name) ? DefaultName : name.Trim();
        UserInfoManager.InstanceIn(world)!.SetLocalPlayerInfo(lan.CreateLocalPlayer(nickname));
        lan.EnterLanMode();
        var start = new GameObject("LanTest", world).AddComponent<LanTestStart>();
        GameObject.DontDestroyOnLoad(start.GameObject);
        start._host = host;
        if (!host)
        {
            world.Scenes.LoadScene(MatchScenes.MainMenu);
            return start;
        }
        var choice = ModeTestChoice.Resolve(mode, map, PreferenceStore.Of(world));
        lan.LanServerName = nickname;
        lan.LanGameMode = choice.Mode;
        lan.LanMapName = choice.Map;
        var preferences = PreferenceStore.Of(world);
        preferences.SetString(HostNetworkStarter.ModePreference, choice.Mode);
        preferences.SetString(HostNetworkStarter.MapPreference, choice.Map);
        return start;
    }

    protected override void Update()
    {
        if (!_host || !PracticeMap.ServerPackageInstalled) return;
        _host = false;
        LanManager.InstanceIn(World)?.StartHosting();
        MatchScenes.Load(World, MatchScenes.HostGaming);
    }
}
