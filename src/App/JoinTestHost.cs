using Code.ApiEntity;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Net;
using Replay.Live;
using UI;
using UI.Panel;

namespace QEX.App;

/// <summary>
/// The join test: a client that joins a running match server at an address and port, as a phone joins its
/// match: once the shipped packages are in, the client match scene's content ("Gaming": the starter with the
/// join check, the view and the HUD) is placed in the current scene, and its starter registers the networked
/// templates in their order and connects (<see cref="ClientNetworkStarter.Connect(string?, ushort)"/>), sending
/// its token (the setting <see cref="TokenVariable"/>, never the command line) through the join check. The
/// match's view and HUD show what the server sends; Tab holds the scoreboard open. A refused client sees the
/// server's reason. The scene is not switched, so what else it holds (the live test's server) stays.
/// </summary>
public sealed class JoinTestHost : Component
{
    public const string TokenVariable = "QEX_JOIN_TOKEN";
    public const string DefaultAddress = "127.0.0.1";
    public const ushort DefaultPort = 5555;

    private MatchSceneView? _view;
    private string _address = DefaultAddress;
    private ushort _port = DefaultPort;
    private bool _started;

    public GamePlayPanel? Hud => _view?.Hud;
    public GameObject? View => _view?.View;
    public MiniMap? MiniMap => _view?.MiniMap;

    /// <summary>The character the local view is bound to with its controls, if any.</summary>
    public NetworkObject? LocalCharacter => _view?.LocalCharacter;

    /// <summary>
    /// The token is the setting's, never the command line's, where other users could read it. With
    /// <paramref name="observer"/> the client watches the match and, once admitted, serves it to bridge
    /// viewers on <paramref name="bridgePort"/>, or without one when the bridge port setting is set.
    /// </summary>
    public static JoinTestHost Build(EngineWorld world, string address, ushort port, string? token, bool observer = false, int? bridgePort = null)
    {
        using var _ = world.MakeCurrent();
        if (PanelManager.InstanceIn(world) == null) new GameObject("PanelManager", world).AddComponent<PanelManager>();
        var account = UserInfoManager.InstanceIn(world) ?? new GameObject("UserInfoManager", world).AddComponent<UserInfoManager>();
        account.SetPlayerMetaInfo(new PlayerMetaInfo { token = token });
        var manager = MatchScenes.NetworkManagerOf(world);
        var host = manager.GameObject.AddComponent<JoinTestHost>();
        (host._address, host._port) = (address, port);
        manager.ClientManager.OnAuthenticated += () =>
        {
            if (!LiveBridgeLauncher.IsObserver(GameMatchManager.InstanceIn(world)?.GameMatchInfo, account.PlayerMetaInfo?.id ?? 0, observer)) return;
            if (bridgePort is { } bridge) LiveBridgeLauncher.Attach(world, bridge);
            else LiveBridgeLauncher.AttachIfConfigured(world);
        };
        return host;
    }

    /// <summary>The client scene's content once the packages are in, since its starter registers the templates they hold.</summary>
    protected override void Update()
    {
        if (_started || !PracticeMap.ServerPackageInstalled) return;
        _started = true;
        var starter = GamingScene.Build(World);
        _view = starter.GetComponent<MatchSceneView>();
        starter.Connect(_address, _port);
    }
}
