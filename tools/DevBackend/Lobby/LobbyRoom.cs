/*
 * Holds the state of one lobby room and turns it into JSON, while the decisions on who may change
 * it sit in LobbyRoomRules. LobbyService creates a room, seats its creator through
 * LobbyRoomRules.Join and pushes ToJson to members after a change. The lists, sets and flags are
 * mutable and the class takes no lock, so LobbyService changes them while holding its own gate.
 * Capacity and MaxPlayerCount both depend on the room type and must agree.
 */
using System.Text.Json.Nodes;

namespace QEX.DevBackend;

/// <summary>One room of the lobby: its members by team, who is ready, its host and its settings.</summary>
public sealed class LobbyRoom(string code, string gameMode, int gameModeType, int teamSize, IReadOnlyList<string> maps)
{
    public const int MatchType = 1;
    public const int CustomType = 2;
    public const int MaxObservers = 2;

    /// <summary>
    /// Upper-case by construction, which accepting an invite relies on: it upper-cases the typed
    /// code before looking for the stored one.
    /// </summary>
    public string Code { get; } = code;
    public string GameMode { get; } = gameMode;
    public int GameModeType { get; } = gameModeType;
    public int TeamSize { get; } = teamSize;
    public IReadOnlyList<string> Maps { get; } = maps;
    /// <summary>
    /// Must stay within Maps, because forming a match indexes the list with it unchecked;
    /// CanChangeSettings refuses anything else.
    /// </summary>
    public int MapIndex { get; set; }
    /// <summary>
    /// Falls to 0 once the last member leaves.
    /// </summary>
    public long HostId { get; set; }
    /// <summary>
    /// True alone while the room waits in the queue; a formed match sets Gaming as well, and from
    /// then on StopMatch is refused.
    /// </summary>
    public bool Matching { get; set; }
    public bool Gaming { get; set; }
    public bool IsPublic { get; set; }

    /// <summary>When its current match began, while it plays one.</summary>
    public DateTime? GameStartTime { get; set; }
    /// <summary>
    /// Reaches the match only from a custom room; matchmaking uses fixed names.
    /// </summary>
    public string TeamAlphaName { get; set; } = "Alpha";
    public string TeamBetaName { get; set; } = "Beta";
    public List<LobbyPlayer> Alpha { get; } = new();
    public List<LobbyPlayer> Beta { get; } = new();
    public List<LobbyPlayer> Observers { get; } = new();
    /// <summary>
    /// Never holds the host, so the start check has to skip the host when it looks for unready
    /// members.
    /// </summary>
    public HashSet<long> Ready { get; } = new();

    /// <summary>Players the host kicked; they cannot come back.</summary>
    public HashSet<long> Kicked { get; } = new();

    /// <summary>
    /// Evaluated lazily over the live lists, so don't add or remove members while enumerating. Its
    /// order also decides who inherits the host role.
    /// </summary>
    public IEnumerable<LobbyPlayer> Members => Alpha.Concat(Beta).Concat(Observers);

    public int MemberCount => Alpha.Count + Beta.Count + Observers.Count;

    /// <summary>
    /// With a team size of 5, a custom room holds 2 * 5 + 2 = 12 and a matchmaking room 5.
    /// </summary>
    public int MaxPlayerCount => GameModeType == CustomType ? 2 * TeamSize + MaxObservers : TeamSize;

    /// <summary>
    /// Returns the live list, which Join, Leave and MoveToTeam edit directly.
    /// </summary>
    public List<LobbyPlayer> Team(LobbyTeam team) => team switch
    {
        LobbyTeam.Alpha => Alpha,
        LobbyTeam.Beta => Beta,
        _ => Observers,
    };

    /// <summary>The most a team holds: a matchmaking room keeps its members on one side.</summary>
    public int Capacity(LobbyTeam team) => team switch
    {
        LobbyTeam.Observers => GameModeType == CustomType ? MaxObservers : 0,
        LobbyTeam.Beta when GameModeType != CustomType => 0,
        _ => TeamSize,
    };

    /// <summary>
    /// Null means not a member, which is how the rules test membership.
    /// </summary>
    public LobbyTeam? TeamOf(long playerId)
    {
        foreach (var team in new[] { LobbyTeam.Alpha, LobbyTeam.Beta, LobbyTeam.Observers })
            if (Team(team).Any(p => p.Id == playerId)) return team;
        return null;
    }

    public string RoomName => GameMode + " " + Code;

    /// <summary>The room as a row of the public room list, the game's RoomListItemInfo record.</summary>
    public JsonObject ToListItemJson() => new()
    {
        ["roomCode"] = Code,
        ["gameMode"] = GameMode,
        ["roomName"] = RoomName,
        ["maxPlayerCount"] = MaxPlayerCount,
        ["currentPlayerCount"] = MemberCount,
        ["gaming"] = Gaming,
        ["gameStartTime"] = Gaming && GameStartTime is { } start ? start.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture) : null,
    };

    /// <summary>The room as the game's RoomInfo record.</summary>
    public JsonObject ToJson()
    {
        static JsonArray Players(IEnumerable<LobbyPlayer> players) => new(players.Select(p => (JsonNode)p.ToJson()).ToArray());
        // Ready ids are sorted because a hash set promises no order.
        return new JsonObject
        {
            ["roomCode"] = Code,
            ["gameMode"] = GameMode,
            ["gameModeType"] = GameModeType,
            ["teamSize"] = TeamSize,
            ["maps"] = new JsonArray(Maps.Select(m => (JsonNode)m).ToArray()),
            ["mapIndex"] = MapIndex,
            ["teamAlphaName"] = TeamAlphaName,
            ["teamBetaName"] = TeamBetaName,
            ["teamAlphaPlayers"] = Players(Alpha),
            ["teamBetaPlayers"] = Players(Beta),
            ["observers"] = Players(Observers),
            ["readyPlayers"] = new JsonArray(Ready.Order().Select(id => (JsonNode)id).ToArray()),
            ["hostId"] = HostId,
            ["matching"] = Matching,
            ["gaming"] = Gaming,
            ["isPublic"] = IsPublic,
            ["roomName"] = RoomName,
            ["maxPlayerCount"] = MaxPlayerCount,
            ["currentPlayerCount"] = MemberCount,
        };
    }
}
