using Code.ApiEntity;
using Code.Entity;
using Code.Framework.Singleton;
using QEX.Net;

namespace Manager;

/// <summary>
/// The server side of one match: its player table, the queries the character rules and the modes make of
/// it, the scoreboard rows and the match's end. This is the part that seats players and answers for them;
/// the join road, the pushes to clients and the reports to the backend build on it.
/// </summary>
public sealed partial class ServerMatchManager : MonoSingleton<ServerMatchManager>
{
    private readonly List<PlayerInfo> _playerInfos = new();
    private readonly Dictionary<int, PlayerInfo> _clientIdToPlayerInfo = new();

    protected override bool IsPersistent => false;

    /// <summary>The match's game mode; teams are its answer.</summary>
    public IMatchGameMode? GameMode { get; set; }

    /// <summary>The current match assignment; null until one arrives.</summary>
    public GameMatchInfo? gameMatchInfo;

    /// <summary>Adds a player to the table (once), with its scoreboard row.</summary>
    public void AddPlayerInfo(PlayerInfo playerInfo)
    {
        ArgumentNullException.ThrowIfNull(playerInfo);
        if (_playerInfos.Contains(playerInfo)) return;
        _playerInfos.Add(playerInfo);
        EnsureScorePanelInfo(playerInfo);
    }

    /// <summary>Seats a player on its initialised connection: the connection's custom data becomes the player.</summary>
    public void InitializeConnection(PlayerInfo playerInfo, NetworkConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        AddPlayerInfo(playerInfo);
        playerInfo.CurrentConnection = connection;
        connection.CustomData = playerInfo;
        _clientIdToPlayerInfo[connection.ClientId] = playerInfo;
    }

    /// <summary>The game mode's team of the player; <see cref="Team.None"/> while the match has no mode.</summary>
    public Team GetTeam(PlayerInfo playerInfo) => GameMode?.GetTeam(playerInfo) ?? Team.None;

    public PlayerInfo? GetPlayerInfoByClientId(int clientId) => _clientIdToPlayerInfo.GetValueOrDefault(clientId);

    public List<PlayerInfo> GetConnectedPlayerInfos(PlayerGroup playerGroup) =>
        _playerInfos.Where(p => p.playerGroup == playerGroup && IsInitialized(p)).ToList();

    /// <summary>Every player of any group whose connection is initialised, in table order; a new list.</summary>
    public List<PlayerInfo> GetAllConnectedPlayerInfos() => _playerInfos.Where(IsInitialized).ToList();

    /// <summary>The group's players, connected or not; a new list.</summary>
    public List<PlayerInfo> GetPlayerInfos(PlayerGroup playerGroup) => _playerInfos.Where(p => p.playerGroup == playerGroup).ToList();

    /// <summary>Every player of the match, connected or not; a new list.</summary>
    public List<PlayerInfo> GetAllPlayerInfos() => new(_playerInfos);

    public bool IsInitialized(PlayerInfo playerInfo) =>
        playerInfo.CurrentConnection is NetworkConnection { IsActive: true } connection
        && _clientIdToPlayerInfo.TryGetValue(connection.ClientId, out var seated) && seated == playerInfo;
}
