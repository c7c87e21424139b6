using Code.ApiEntity;
using Code.Resource;
using Framework.UI;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Net;
using Replay.Live;
using UI;
using UI.Panel;

namespace QEX.App;

/// <summary>
/// The join test: a client that joins a running match server at an address and port, as a phone joins its
/// match: once the shipped packages are in, the networked templates are registered in their order and the
/// client connects, sending its token (the setting <see cref="TokenVariable"/>, never the command line)
/// through the join check. The match's view and HUD show what the server sends; Tab holds the scoreboard
/// open. A refused client sees the server's reason.
/// </summary>
public sealed class JoinTestHost : Component
{
    public const string TokenVariable = "QEX_JOIN_TOKEN";
    public const string DefaultAddress = "127.0.0.1";
    public const ushort DefaultPort = 5555;

    private NetworkManager _manager = null!;
    private bool _started;

    public GamePlayPanel? Hud { get; private set; }
    public GameObject? View { get; private set; }
    public MiniMap? MiniMap { get; private set; }

    /// <summary>The character the local view is bound to with its controls, if any.</summary>
    public NetworkObject? LocalCharacter => PlayerBinder.InstanceIn(World) is { BindControl: true } binder ? binder.BoundPlayer : null;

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

        var host = new GameObject("JoinTest", world).AddComponent<JoinTestHost>();
        host._manager = host.GameObject.AddComponent<NetworkManager>();
        host._manager.Transport.ClientAddress = address;
        host._manager.Transport.Port = port;
        host._manager.ServerManager.SetAuthenticator(host.GameObject.AddComponent<ServerAuthenticator>());
        host._manager.ClientManager.OnAuthenticated += () =>
        {
            if (!LiveBridgeLauncher.IsObserver(GameMatchManager.InstanceIn(world)?.GameMatchInfo, account.PlayerMetaInfo?.id ?? 0, observer)) return;
            if (bridgePort is { } bridge) LiveBridgeLauncher.Attach(world, bridge);
            else LiveBridgeLauncher.AttachIfConfigured(world);
        };
        PracticeSession.AddMatchControls(host.GameObject);
        return host;
    }

    protected override void Update()
    {
        if (Hud != null && InputSystem.Of(World).GetDevice<Keyboard>() is { } keyboard)
        {
            if (keyboard[Key.Tab].WasPressedThisFrame) Hud.ShowScoreInfoPanel(true);
            if (keyboard[Key.Tab].WasReleasedThisFrame) Hud.ShowScoreInfoPanel(false);
        }
        if (_started || !PracticeMap.ServerPackageInstalled) return;
        _started = true;
        var target = new NetworkManagerPrefabTarget(_manager);
        if (!GameplayPrefabRegistry.RegisterAll(target) || !NetworkHelperTemplate.Register(target))
        {
            EngineLog.Error("[JoinTest] The networked templates did not register; nothing is joined.");
            return;
        }
        // The view listens for the map, so it stands before the match's map arrives.
        View = MatchView.PlaceView(World, "JoinTest");
        Hud = MatchView.ShowHud(World, View);
        MiniMap = Hud?.miniMap?.GetComponentInChildren<MiniMap>(includeInactive: true);
        if (!_manager.ClientManager.StartConnection()) EngineLog.Error("[JoinTest] The client did not start.");
    }
}
