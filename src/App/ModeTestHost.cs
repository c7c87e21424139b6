using Boot;
using Character;
using Code.ApiEntity;
using Code.HotUpdate;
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
/// in: the gameplay rules assembly, the modes preloaded, the services reset, the networked templates
/// registered, the mode made and told the server is about to start, the server and the host's own client
/// up, the network helper object spawned (the mode hears of it), the map loaded and handed to the mode, and
/// the local player seated, who joins on the tick after its client reports. The client draws the match's
/// view, the minimap and the HUD's text; the mode binds the view. A mode that cannot be made starts nothing.
/// </summary>
public sealed class ModeTestHost : Component
{
    public const string NetworkHelperLocation = "Assets/Gameplay/Match/NetworkHelper.prefab";
    public static readonly PlayerMetaInfo LocalPlayer = new() { id = 1, username = "host", nickname = "Player", nicknameColor = "#FFFFFF" };

    private enum Stage { WaitingForPackage, LoadingRules, Starting, Running, Refused }

    private NetworkManager _manager = null!;
    private Stage _stage;
    private Prefab? _helperTemplate;
    private bool _seated;

    public string ModeName { get; private set; } = ModeTestChoice.DefaultMode;
    public string MapName { get; private set; } = ModeTestChoice.DefaultMap;

    /// <summary>The match session; null until the rules assembly is in.</summary>
    public ServerMatchManager? Session { get; private set; }

    public bool Refused => _stage == Stage.Refused;
    public bool Running => _stage == Stage.Running;

    public GameObject? View { get; private set; }
    public MiniMap? MiniMap { get; private set; }
    public GamePlayPanelText? Hud { get; private set; }

    /// <summary>The character the local view is bound to with its controls, if any.</summary>
    public NetworkObject? LocalCharacter => PlayerBinder.InstanceIn(World) is { BindControl: true } binder ? binder.BoundPlayer : null;

    public static ModeTestHost Build(EngineWorld world, ushort port, string modeName, string mapName, string bindAddress = MoveTestHost.LoopbackAddress)
    {
        using var _ = world.MakeCurrent();
        PracticeSession.AddCombatServices(world);
        if (PanelManager.InstanceIn(world) == null) new GameObject("PanelManager", world).AddComponent<PanelManager>();

        var host = new GameObject("ModeTest", world).AddComponent<ModeTestHost>();
        host.ModeName = modeName;
        host.MapName = mapName;
        host._manager = host.GameObject.AddComponent<NetworkManager>();
        host._manager.Transport.Port = port;
        host._manager.Transport.ServerBindAddress = bindAddress;
        PracticeSession.AddArmedControls(host.GameObject, () => host.Local<GunFire>(), () => host.Local<ColdWeaponControl>(), () => host.Local<ItemManage>());
        host.GameObject.AddComponent<MapTestInput>().Inventory = () => host.Local<ItemManage>();
        return host;
    }

    protected override void Update()
    {
        switch (_stage)
        {
            case Stage.WaitingForPackage when PracticeMap.ServerPackageInstalled:
                _stage = Stage.LoadingRules;
                StartCoroutine(LoadRules());
                break;
            case Stage.Starting when _manager.ServerManager.Started:
                StartMatch();
                break;
            case Stage.Running when !_seated && _manager.ClientManager.Connection.IsAuthenticated:
                SeatLocalPlayer();
                break;
        }
    }

    private IEnumerator<object?> LoadRules()
    {
        yield return GameplayRuleAssembly.EnsureLoaded();
        GameModeFactory.Preload();
        GameServices.Reset();
        if (!RegisterTemplates() || !Describe())
        {
            _stage = Stage.Refused;
            EngineLog.Error("[ModeTest] The mode \"" + ModeName + "\" on \"" + MapName + "\" was refused; nothing is hosted.");
            yield break;
        }
        // The view listens for the map, so it stands before the map is loaded.
        if (MatchView.Place(World, "ModeTest") is { } placed) (View, MiniMap) = placed;
        Hud = GamePlayPanelText.Show(PanelManager.InstanceIn(World)!);
        _stage = Stage.Starting;
        if (!_manager.ServerManager.StartConnection() || !_manager.ClientManager.StartConnection())
        {
            _stage = Stage.Refused;
            EngineLog.Error("[ModeTest] The host did not start.");
        }
    }

    /// <summary>The helper object first (it comes with the match scene), then the game's networked templates in their fixed order.</summary>
    private bool RegisterTemplates()
    {
        _helperTemplate = ResLoader.LoadSync<Prefab>(NetworkHelperLocation);
        if (_helperTemplate == null)
        {
            EngineLog.Error("[ModeTest] The network helper " + NetworkHelperLocation + " is not in the server package.");
            return false;
        }
        _manager.Templates.Register(_helperTemplate);
        return GameplayPrefabRegistry.RegisterAll(new NetworkManagerPrefabTarget(_manager));
    }

    private bool Describe()
    {
        Session = new GameObject("ServerMatchManager", World).AddComponent<ServerMatchManager>();
        Session.IsLocalHostMode = true;
        return Session.OnGameMatchInfo(new GameMatchInfo
        {
            matchId = "modetest",
            gameMode = ModeName,
            gameModeType = GameModeType.Custom,
            map = MapName,
            teamAlphaName = "Alpha",
            teamBetaName = "Beta",
            teamAlphaPlayers = [LocalPlayer],
        });
    }

    private void StartMatch()
    {
        _stage = Stage.Running;
        Session!.OnServerStarted(_helperTemplate!);
    }

    private void SeatLocalPlayer()
    {
        if (_manager.ServerManager.Clients.Values.FirstOrDefault(c => c.IsLocalClient) is not { } connection) return;
        _seated = true;
        if (Session!.GetPlayerInfoById(LocalPlayer.id) is { } player) Session.SeatPlayer(player, connection);
    }

    private T? Local<T>() where T : class => LocalCharacter?.GetComponent<T>();
}
