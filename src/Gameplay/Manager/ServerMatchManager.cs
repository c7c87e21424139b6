using System.Numerics;
using Code.ApiEntity;
using Code.Entity;
using Code.Framework.Singleton;
using Code.WebSocket;
using QEX.Engine;
using QEX.Net;
using Replay;

namespace Manager;

/// <summary>
/// The server side of one match, on the dedicated server and on a host: it takes the match description,
/// builds the player table and the scoreboard, creates the game mode and has the starter listen, seats
/// every player whose join check passed, initialises each joined client on the next network tick, keeps
/// the team players' online time and answers the queries of the mode, the match channels and the replay.
/// </summary>
public sealed partial class ServerMatchManager : MonoSingleton<ServerMatchManager>
{
    /// <summary>The scene's server starter; found in the world at wake-up when not set.</summary>
    public AbstractNetworkStarter? networkStarter;

    private readonly OrderedDictionary<long, PlayerInfo> _playerInfos = new();
    private readonly Dictionary<int, PlayerInfo> _clientIdToPlayerInfo = new();
    private readonly PlayerOnlineTimeTracker _onlineTime = new();
    private readonly KillRecordTracker _killRecords = new();
    private readonly Dictionary<long, Dictionary<string, EquippedSkinInfo>> _pendingSkinConfigs = new();
    private IMatchGameMode? _gameMode;
    private ReplayRecorder? _replayRecorder;
    private bool _replayStartPending;
    private ScorePanelInfo? _scorePanelInfo;
    private GameMatchInfo? _gameMatchInfo;

    /// <summary>The network helper object spawned when the server starts; the registered one when not set.</summary>
    public Prefab? networkHelperPrefab;

    private readonly List<NetworkConnection> _initializeConnectionQueen = new();
    private readonly HashSet<NetworkConnection> _initializedConnection = new();
    private readonly SubscriptionCollector _subscriptions = new();

    protected override bool IsPersistent => false;

    /// <summary>The match's game mode; its hooks are called as the match goes.</summary>
    public IMatchGameMode? GameMode
    {
        get => _gameMode;
        set => _gameMode = value;
    }

    /// <summary>The match description in use; null until one arrives.</summary>
    public GameMatchInfo? GameMatchInfo => _gameMatchInfo;

    /// <summary>The match's recorder, or null while none runs.</summary>
    public ReplayRecorder? Recorder => _replayRecorder;

    /// <summary>A direct-join match admits every player with a valid token; its table starts empty.</summary>
    public bool IsDirectJoin => _gameMatchInfo?.gameModeType == GameModeType.DirectJoin;

    /// <summary>The dedicated server reports to the backend and records; a host or a LAN game never does.</summary>
    public bool IsDedicatedServer => NetworkStarter.InstanceIn(World) is AbstractNetworkStarter { ReportsToBackend: true };

    public bool IsUserInMatch(long playerId) => IsDirectJoin || _playerInfos.ContainsKey(playerId);

    public PlayerInfo? FindPlayerInfo(long playerId) => _playerInfos.GetValueOrDefault(playerId);

    /// <summary>Every player of the match, connected or not, in table order; a new list.</summary>
    public List<PlayerInfo> GetAllPlayerInfos() => new(_playerInfos.Values);

    /// <summary>The group's players, connected or not; a new list.</summary>
    public List<PlayerInfo> GetPlayerInfos(PlayerGroup playerGroup)
    {
        var players = new List<PlayerInfo>();
        foreach (var player in _playerInfos.Values)
            if (player.playerGroup == playerGroup) players.Add(player);
        return players;
    }

    /// <summary>The group's players whose connection is initialised; a new list.</summary>
    public List<PlayerInfo> GetConnectedPlayerInfos(PlayerGroup playerGroup)
    {
        var players = new List<PlayerInfo>();
        foreach (var player in _playerInfos.Values)
            if (player.playerGroup == playerGroup && IsInitialized(player)) players.Add(player);
        return players;
    }

    /// <summary>Every player of any group whose connection is initialised, in table order; a new list.</summary>
    public List<PlayerInfo> GetAllConnectedPlayerInfos()
    {
        var players = new List<PlayerInfo>();
        foreach (var player in _playerInfos.Values)
            if (IsInitialized(player)) players.Add(player);
        return players;
    }

    /// <summary>The player of an initialised connection, or null.</summary>
    public PlayerInfo? GetPlayerInfoByClientId(int clientId) => _clientIdToPlayerInfo.GetValueOrDefault(clientId);

    public bool IsInitialized(PlayerInfo playerInfo) =>
        playerInfo.CurrentConnection is NetworkConnection connection && _initializedConnection.Contains(connection);

    /// <summary>The mode's side of the player; <see cref="Team.None"/> while the match has no mode.</summary>
    public Team GetTeam(PlayerInfo playerInfo) => _gameMode?.GetTeam(playerInfo) ?? Team.None;

    public void MoveBind(PlayerInfo playerInfo, bool next) => _gameMode?.MoveBind(playerInfo, next);

    public void MarkPoint(PlayerInfo playerInfo, Vector2 position) => _gameMode?.MarkPoint(playerInfo, position);

    /// <summary>Hands a chat line of an initialised connection to the mode; false when the connection is not initialised.</summary>
    public bool ServerMessage(PlayerInfo playerInfo, string message)
    {
        if (!IsInitialized(playerInfo)) return false;
        _gameMode?.ServerMessage(playerInfo, message);
        return true;
    }

    /// <summary>Online seconds of a team player so far (whole seconds).</summary>
    public int GetOnlineSeconds(long playerId) => _onlineTime.GetSeconds(playerId);

    /// <summary>Adds a player to the table (once) with its scoreboard row, as a listed player of a description.</summary>
    public void AddPlayerInfo(PlayerInfo playerInfo)
    {
        ArgumentNullException.ThrowIfNull(playerInfo);
        if (!_playerInfos.ContainsKey(playerInfo.id)) AddPlayer(playerInfo);
        EnsureScorePanelInfo(playerInfo);
    }

    /// <summary>
    /// Seats a player on a connection and initialises it at once, as a host seats its own player: it joins
    /// the table (with its row) when new, and the connection's custom data becomes the player.
    /// </summary>
    public void InitializeConnection(PlayerInfo playerInfo, NetworkConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        AddPlayerInfo(playerInfo);
        playerInfo.CurrentConnection = connection;
        connection.CustomData = playerInfo;
        _initializedConnection.Add(connection);
        _clientIdToPlayerInfo[connection.ClientId] = playerInfo;
    }

    protected override void OnAwake()
    {
        networkStarter ??= World.FindComponent<AbstractNetworkStarter>();
        if (networkStarter == null) return;
        networkStarter.onPlayerConnected += OnPlayerConnected;
        networkStarter.onPlayerDisconnected += OnPlayerDisconnected;
        networkStarter.onServerStarted += OnServerStarted;
        networkStarter.onServerShutdown += OnServerShutdown;
    }

    protected override void Start() => SubscribeBackendPushes();

    protected override void OnSingletonDestroy()
    {
        SaveReplay();
        _subscriptions.Dispose();
        if (networkStarter != null)
        {
            networkStarter.onPlayerConnected -= OnPlayerConnected;
            networkStarter.onPlayerDisconnected -= OnPlayerDisconnected;
            networkStarter.onServerStarted -= OnServerStarted;
            networkStarter.onServerShutdown -= OnServerShutdown;
        }
        if (NetworkManager.Of(World) is { } manager) manager.TimeManager.OnTick -= OnTick;
    }

    /// <summary>A team player joins the table with its online time and its kill-record session; an observer joins the table only.</summary>
    private void AddPlayer(PlayerInfo player)
    {
        _playerInfos.Add(player.id, player);
        if (player.playerGroup == PlayerGroup.Observer) return;
        _onlineTime.Register(player.id);
        _killRecords.BeginSession(player.id);
    }
}
