using Boot;
using Code.ApiEntity;
using Code.HotUpdate;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Net;

namespace QEX.App;

/// <summary>
/// The live test: the partner-bot match of ten bots, hosted headless in a server world of its own that the
/// window's frames step, and the window's client joined to it over UDP on 127.0.0.1 as its observer, which
/// serves the match live to bridge viewers. The server admits only a loopback observer. Frozen, the bots'
/// brains are stopped once they stand, so that what is drawn repeats.
/// </summary>
public sealed class LiveTestHost : Component
{
    public const string MatchId = "livetest";
    public const string ModeName = ModeTestHost.PartnerBotMode;
    public const string MapName = "Inferno_Partner";
    public const string LoopbackAddress = "127.0.0.1";

    public static readonly PlayerMetaInfo Observer = new() { id = 1, username = "observer", nickname = "Observer", nicknameColor = "#FFFFFF" };

    private enum Stage { WaitingForPackage, Starting, Joining, Running, Refused }

    private EngineLoop _windowLoop = null!;
    private EngineLoop _serverLoop = null!;
    private NetworkManager _serverManager = null!;
    private Stage _stage;
    private int _bridgePort;

    /// <summary>The headless match server's world.</summary>
    public EngineWorld ServerWorld => _serverLoop.World;

    /// <summary>The server's match session; null until the rules assembly is in.</summary>
    public ServerMatchManager? Session { get; private set; }

    /// <summary>The window's observing client; null until the server listens.</summary>
    public JoinTestHost? Join { get; private set; }

    /// <summary>The match server's network manager, in <see cref="ServerWorld"/>.</summary>
    public NetworkManager ServerManager => _serverManager;

    public bool Frozen { get; private set; }

    public bool Refused => _stage == Stage.Refused;

    /// <summary>The port the match server listens on, once it does.</summary>
    public int ServerPort => _serverManager.ServerManager.Started ? _serverManager.Transport.LocalServerPort : 0;

    /// <param name="bridgePort">The bridge's port on 127.0.0.1, 0 for any free one.</param>
    public static LiveTestHost Build(EngineLoop windowLoop, bool frozen, int bridgePort)
    {
        var serverLoop = new EngineLoop(new EngineWorld("LiveTestServer"));
        var serverWorld = serverLoop.World;
        NetworkManager serverManager;
        using (serverWorld.MakeCurrent())
        {
            PracticeSession.AddCombatServices(serverWorld);
            var server = new GameObject("LiveTestServer", serverWorld);
            serverManager = server.AddComponent<NetworkManager>();
            serverManager.Transport.Port = 0;
            serverManager.Transport.ServerBindAddress = LoopbackAddress;
            server.AddComponent<LoopbackObserverAuthenticator>().Observer = Observer;
            server.AddComponent<ModeTestStarter>().HostsOwnClient = false;
        }
        using var _ = windowLoop.World.MakeCurrent();
        var host = new GameObject("LiveTest", windowLoop.World).AddComponent<LiveTestHost>();
        host._windowLoop = windowLoop;
        host._serverLoop = serverLoop;
        host._serverManager = serverManager;
        host._bridgePort = bridgePort;
        host.Frozen = frozen;
        windowLoop.FrameStarting += host.StepServer;
        return host;
    }

    /// <summary>The server's frame runs first in each of the window's frames, with the same delta.</summary>
    private void StepServer(float deltaSeconds)
    {
        if (_stage is Stage.WaitingForPackage or Stage.Refused) return;
        _serverLoop.Step(deltaSeconds);
        if (Frozen) using (ServerWorld.MakeCurrent()) StopBrains();
    }

    protected override void Update()
    {
        switch (_stage)
        {
            case Stage.WaitingForPackage when PracticeMap.ServerPackageInstalled:
                ShareProviders();
                _stage = Stage.Starting;
                using (ServerWorld.MakeCurrent()) _serverManager.StartCoroutine(StartMatch());
                break;
            case Stage.Joining when ServerPort != 0:
                _stage = Stage.Running;
                Join = JoinTestHost.Build(World, LoopbackAddress, (ushort)ServerPort, token: null, observer: true, bridgePort: _bridgePort);
                break;
        }
    }

    /// <summary>The server world loads from the packages the window's start-up installed.</summary>
    private void ShareProviders()
    {
        var window = ResourceProviders.Of(World);
        var server = ResourceProviders.Of(ServerWorld);
        server.Initialize(window.Provider!);
        foreach (var route in window.Routes) server.Register(route.Prefix, route.Provider);
    }

    private IEnumerator<object?> StartMatch()
    {
        yield return GameplayRuleAssembly.EnsureLoaded();
        if (!ModeTestHost.PrepareMatchServer(_serverManager))
        {
            Refuse("the networked templates did not register");
            yield break;
        }
        Session = new GameObject("ServerMatchManager", ServerWorld).AddComponent<ServerMatchManager>();
        Session.OnGameMatchInfo(new GameMatchInfo
        {
            matchId = MatchId,
            gameMode = ModeName,
            gameModeType = GameModeType.Custom,
            map = MapName,
            teamAlphaName = "Alpha",
            teamBetaName = "Beta",
            teamAlphaPlayers = [],
            observers = [Observer],
        });
        if (Session.GameMode is not global::GameMode.GameMode)
        {
            Refuse("the mode was not made");
            yield break;
        }
        _stage = Stage.Joining;
    }

    /// <summary>Every seat stands where it is: its brain off and its move stopped, as the match script stops them.</summary>
    private void StopBrains()
    {
        if (Session?.GameMode is not global::GameMode.GameMode mode) return;
        foreach (var character in mode.PlayerObjectDictionary.Values)
        {
            if (character.GetComponent<BotBrain>() is not { Enabled: true } brain) continue;
            brain.Enabled = false;
            character.GetComponent<Character.MovementControl>()?.ServerMoveWorld(System.Numerics.Vector2.Zero);
        }
    }

    private void Refuse(string why)
    {
        _stage = Stage.Refused;
        EngineLog.Error("[LiveTest] The live match was refused (" + why + "); nothing is hosted.");
    }

    protected override void OnDestroy()
    {
        _windowLoop.FrameStarting -= StepServer;
        using (ServerWorld.MakeCurrent()) _serverManager.ServerManager.StopConnection();
    }
}
