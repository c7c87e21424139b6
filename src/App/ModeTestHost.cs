using Boot;
using Code.ApiEntity;
using Code.Resource;
using Framework.UI;
using GameLogic;
using GameMode.Factory;
using GameMode.Services;
using Manager;
using QEX.Engine;
using QEX.Net;
using UI;
using UI.Panel;

namespace QEX.App;

/// <summary>
/// The mode test: hosts a game mode on a shipped map as a host starts a match, once the server package is
/// in: the gameplay rules assembly, the modes preloaded, the services reset, the networked templates and
/// the network helper registered, then the match description, from which the session makes the mode and
/// has the starter bring the server and the host's own client up; the helper object is spawned, the map
/// loaded and handed to the mode, and the local player joins on the tick after its client reports. The
/// client draws the match's view, the minimap and the HUD; the mode binds the view. In the partner-bot mode
/// the local player watches the seats' match as an observer, the mouse buttons stepping its view to the
/// next or the previous one. A mode that cannot be made starts nothing.
/// </summary>
public sealed class ModeTestHost : Component
{
    public const string PartnerBotMode = "PartnerBot";
    public static readonly PlayerMetaInfo LocalPlayer = new() { id = 1, username = "host", nickname = "Player", nicknameColor = "#FFFFFF" };

    private enum Stage { WaitingForPackage, Starting, Running, Refused }

    private NetworkManager _manager = null!;
    private Stage _stage;

    public string ModeName { get; private set; } = ModeTestChoice.DefaultMode;
    public string MapName { get; private set; } = ModeTestChoice.DefaultMap;

    /// <summary>The match session; null until the rules assembly is in.</summary>
    public ServerMatchManager? Session { get; private set; }

    public bool Refused => _stage == Stage.Refused;

    public GameObject? View { get; private set; }
    public MiniMap? MiniMap { get; private set; }
    public GamePlayPanel? Hud { get; private set; }

    /// <summary>The character the local view is bound to with its controls, if any.</summary>
    public NetworkObject? LocalCharacter => PlayerBinder.InstanceIn(World) is { BindControl: true } binder ? binder.BoundPlayer : null;

    public static ModeTestHost Build(EngineWorld world, ushort port, string modeName, string mapName, string bindAddress = MoveTestHost.LoopbackAddress)
    {
        using var _ = world.MakeCurrent();
        PracticeSession.AddCombatServices(world);
        if (PanelManager.InstanceIn(world) == null) new GameObject("PanelManager", world).AddComponent<PanelManager>();
        var account = UserInfoManager.InstanceIn(world) ?? new GameObject("UserInfoManager", world).AddComponent<UserInfoManager>();
        account.SetPlayerMetaInfo(LocalPlayer);

        var host = new GameObject("ModeTest", world).AddComponent<ModeTestHost>();
        host.ModeName = modeName;
        host.MapName = mapName;
        host._manager = host.GameObject.AddComponent<NetworkManager>();
        host._manager.Transport.Port = port;
        host._manager.Transport.ServerBindAddress = bindAddress;
        host.GameObject.AddComponent<HostAuthenticator>();
        host.GameObject.AddComponent<ModeTestStarter>();
        PracticeSession.AddMatchControls(host.GameObject);
        host.GameObject.AddComponent<ObserverInput>();
        return host;
    }

    protected override void Update()
    {
        if (_stage != Stage.WaitingForPackage || !PracticeMap.ServerPackageInstalled) return;
        _stage = Stage.Starting;
        StartCoroutine(StartMatch());
    }

    private IEnumerator<object?> StartMatch()
    {
        yield return GameplayRuleAssembly.EnsureLoaded();
        if (!PrepareMatchServer(_manager))
        {
            Refuse("the networked templates did not register");
            yield break;
        }
        // The view listens for the map, so it stands before the map is loaded.
        View = MatchView.PlaceView(World, "ModeTest");
        Hud = MatchView.ShowHud(World, View);
        MiniMap = Hud?.miniMap?.GetComponentInChildren<MiniMap>(includeInactive: true);
        Session = new GameObject("ServerMatchManager", World).AddComponent<ServerMatchManager>();
        Session.OnGameMatchInfo(new GameMatchInfo
        {
            matchId = "modetest",
            gameMode = ModeName,
            gameModeType = GameModeType.Custom,
            map = MapName,
            teamAlphaName = "Alpha",
            teamBetaName = "Beta",
            teamAlphaPlayers = ModeName == PartnerBotMode ? [] : [LocalPlayer],
            observers = ModeName == PartnerBotMode ? [LocalPlayer] : [],
        });
        if (Session.GameMode is not global::GameMode.GameMode)
        {
            Refuse("the mode was not made");
            yield break;
        }
        _stage = Stage.Running;
    }

    /// <summary>
    /// What a match server readies once the rules assembly is in: the modes preloaded, the services reset,
    /// the networked templates and the network helper registered; false when the templates did not register.
    /// </summary>
    public static bool PrepareMatchServer(NetworkManager manager)
    {
        GameModeFactory.Preload();
        GameServices.Reset();
        var target = new NetworkManagerPrefabTarget(manager);
        return GameplayPrefabRegistry.RegisterAll(target) && NetworkHelperTemplate.Register(target);
    }

    private void Refuse(string why)
    {
        _stage = Stage.Refused;
        EngineLog.Error("[ModeTest] The mode \"" + ModeName + "\" on \"" + MapName + "\" was refused (" + why + "); nothing is hosted.");
    }
}
