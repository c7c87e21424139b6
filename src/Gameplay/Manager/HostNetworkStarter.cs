using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Boot;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Resource;
using CommonUtil;
using Framework.UI;
using GameMode.Factory;
using GameMode.Services;
using LAN;
using QEX.Engine;
using QEX.Net;

namespace Manager;

/// <summary>
/// The listen server inside a client: practice against bots, bound to loopback and admitting only its own
/// client, or a LAN game, bound to every interface with the LAN handshake and announced on the network. It
/// builds its own match description from the stored choices and hands it to the match session; the match is
/// set up once the host's own client has connected, once per host start.
/// </summary>
public sealed class HostNetworkStarter : AbstractNetworkStarter
{
    public const string LoopbackAddress = "127.0.0.1";
    public const string AnyAddress = "0.0.0.0";
    public const string ModePreference = "hostModeName";
    public const string MapPreference = "hostMapName";
    public const string CannotStartMessage = "无法开始对局";

    public ushort port = LanConfig.DefaultPort;
    public bool autoStartServer;
    public ServerMatchManager? serverMatchManager;
    public bool isLanMode;

    private bool _hostStarted;
    private bool _serverStartedRaised;
    private bool _subscribed;

    /// <summary>Whether the server side runs with the host's own client.</summary>
    public bool HostStarted => _hostStarted;

    protected override void Init()
    {
        base.Init();
        if (isLanMode && GetComponent<LanAuthenticator>() is { } lan) Manager?.ServerManager.SetAuthenticator(lan);
    }

    protected override void Start() => StartCoroutine(StartRoutine());

    private IEnumerator<object?> StartRoutine()
    {
        yield return GameplayRuleAssembly.EnsureLoaded();
        GameModeFactory.Preload();
        GameServices.Reset();
        if (Manager is not { } manager) yield break;
        if (LanManager.InstanceIn(World) is { IsLanMode: true } lan)
        {
            isLanMode = true;
            port = lan.gamePort;
            if (GetComponent<LanAuthenticator>() is not { } authenticator)
            {
                Refuse("LAN 主机缺少 LanAuthenticator，不能对局域网开放");
                yield break;
            }
            manager.ServerManager.SetAuthenticator(authenticator);
            onServerStarted += StartLanBroadcast;
        }
        else if (!Alive(manager.ServerManager.Authenticator) && GetComponent<HostAuthenticator>() is { } own)
        {
            manager.ServerManager.SetAuthenticator(own);
        }
        manager.ServerManager.OnAuthenticationResult += ReportAuthenticationResult;
        manager.ServerManager.OnServerConnectionState += OnServerConnectionState;
        manager.ServerManager.OnRemoteConnectionState += ReportRemoteConnectionState;
        manager.ClientManager.OnClientConnectionState += OnClientConnectionState;
        onPlayerConnected += CountPlayers;
        onPlayerDisconnected += CountPlayers;
        _subscribed = true;
        var target = new NetworkManagerPrefabTarget(manager);
        yield return GameplayPrefabRegistry.RegisterAllAsync(target);
        if (!GameplayPrefabRegistry.IsRegistered || !NetworkHelperTemplate.Register(target))
        {
            Refuse("网络 prefab 注册失败");
            yield break;
        }
        if (autoStartServer) CreateGameMatchInfo();
    }

    /// <summary>The hosted match: the stored mode and map, the local player alone in team Alpha; direct-join in LAN mode.</summary>
    public void CreateGameMatchInfo()
    {
        MainMenuBgm.InstanceIn(World)?.Stop();
        var lan = isLanMode ? LanManager.InstanceIn(World) : null;
        var player = lan != null ? lan.LocalPlayerMetaInfo : UserInfoManager.InstanceIn(World)?.PlayerMetaInfo;
        if (!GameplayRuleAssembly.IsLoaded)
        {
            Refuse("玩法规则程序集未加载");
            return;
        }
        if (player == null)
        {
            Refuse("没有本地玩家");
            return;
        }
        if (serverMatchManager == null)
        {
            Refuse("场景里没有 ServerMatchManager");
            return;
        }
        var preferences = PreferenceStore.Of(World);
        var info = new GameMatchInfo
        {
            gameMode = preferences.GetString(ModePreference, ""),
            teamAlphaName = "Team A",
            teamBetaName = "Team B",
            teamAlphaPlayers = [player],
            teamBetaPlayers = [],
            observers = [],
            map = preferences.GetString(MapPreference, ""),
            gameModeType = lan != null ? GameModeType.DirectJoin : GameModeType.Match,
        };
        serverMatchManager.OnGameMatchInfo(info);
        if (serverMatchManager.GameMode == null)
        {
            Refuse("玩法模式无法创建: " + info.gameMode);
            return;
        }
        // A LAN game has no backend economy; elsewhere the local player wears what it equipped in the lobby.
        if (lan == null && SkinEconomyManager.InstanceIn(World) is { } economy) serverMatchManager.SetPlayerSkinConfig(player.id, economy.SkinConfig);
    }

    /// <summary>Binds every interface only for a LAN game behind its own handshake; anything else stays on loopback.</summary>
    public override void StartServer()
    {
        if (Manager is not { } manager) return;
        var open = isLanMode && manager.ServerManager.Authenticator is LanAuthenticator;
        manager.Transport.ServerBindAddress = open ? AnyAddress : LoopbackAddress;
        manager.Transport.ClientAddress = LoopbackAddress;
        manager.Transport.Port = port;
        if (manager.ServerManager.StartConnection()) return;
        Refuse(string.Format(CultureInfo.InvariantCulture, "无法在 {0}:{1} 上监听", manager.Transport.ServerBindAddress, port));
        // Nothing was hosted: the scene goes back as after a stop.
        RaiseServerShutdown();
    }

    public override void Shutdown()
    {
        if (!_hostStarted) return;
        _hostStarted = false;
        if (isLanMode) LanManager.InstanceIn(World)?.StopHosting();
        if (Manager is not { } manager) return;
        manager.ClientManager.StopConnection();
        manager.ServerManager.StopConnection();
    }

    private void OnServerConnectionState(LocalConnectionState state)
    {
        if (state == LocalConnectionState.Started)
        {
            SDebug.LogInfo("Host started");
            _hostStarted = true;
            Manager?.ClientManager.StartConnection();
        }
        else if (state == LocalConnectionState.Stopped)
        {
            SDebug.LogInfo("Host stopped");
            _hostStarted = false;
            _serverStartedRaised = false;
            RaiseServerShutdown();
        }
    }

    /// <summary>The match is set up once the host's own client is in, and only once per host start.</summary>
    private void OnClientConnectionState(LocalConnectionState state)
    {
        if (state != LocalConnectionState.Started || !_hostStarted || _serverStartedRaised) return;
        SDebug.LogInfo("Client started");
        _serverStartedRaised = true;
        RaiseServerStarted();
    }

    /// <summary>Announces the LAN game with the lobby's choices.</summary>
    private void StartLanBroadcast()
    {
        if (LanManager.InstanceIn(World) is not { } lan) return;
        lan.Discovery.CurrentServerInfo = new LanServerInfo
        {
            serverName = lan.LanServerName,
            hostIp = GetLocalIPAddress(),
            port = port,
            currentPlayers = 1,
            maxPlayers = lan.LanMaxPlayers,
            gameMode = lan.LanGameMode,
            mapName = lan.LanMapName,
            isGameStarted = false,
        };
        lan.Discovery.StartBroadcasting();
        SDebug.LogInfo("[HostNetworkStarter] LAN UDP 广播已启动");
    }

    /// <summary>The announcement's player count follows the admitted players, so a full game reads full.</summary>
    private void CountPlayers(NetworkConnection connection, PlayerMetaInfo? player) => CountPlayers(connection);

    private void CountPlayers(NetworkConnection connection)
    {
        if (LanManager.InstanceIn(World)?.Discovery.CurrentServerInfo is not { } info || Manager is not { } manager) return;
        var count = 0;
        foreach (var client in manager.ServerManager.Clients.Values)
            if (client.IsAuthenticated && client.IsActive) count++;
        info.currentPlayers = count;
    }

    /// <summary>The first IPv4 address of this machine's host name, else loopback; receivers use the sender's address anyway.</summary>
    public static string GetLocalIPAddress()
    {
        try
        {
            foreach (var address in Dns.GetHostAddresses(Dns.GetHostName()))
                if (address.AddressFamily == AddressFamily.InterNetwork) return address.ToString();
        }
        catch (SocketException)
        {
        }
        return LoopbackAddress;
    }

    /// <summary>A host that cannot run its match says so and serves nothing.</summary>
    private void Refuse(string reason)
    {
        SDebug.LogError("[HostNetworkStarter] " + CannotStartMessage + ": " + reason);
        PanelManager.InstanceIn(World)?.ShowPanel("Prompt", CannotStartMessage);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onServerStarted -= StartLanBroadcast;
        if (!_subscribed || Manager is not { } manager) return;
        manager.ServerManager.OnAuthenticationResult -= ReportAuthenticationResult;
        manager.ServerManager.OnServerConnectionState -= OnServerConnectionState;
        manager.ServerManager.OnRemoteConnectionState -= ReportRemoteConnectionState;
        manager.ClientManager.OnClientConnectionState -= OnClientConnectionState;
    }
}
