using System.Globalization;
using System.Text.Json.Nodes;

namespace QEX.DevBackend;

/// <summary>A match the lobby formed: its players by side, its observers and the rooms it came from.</summary>
public sealed class LobbyMatch(string id, string gameMode, int gameModeType, string map, string teamAlphaName, string teamBetaName,
    List<LobbyPlayer> alpha, List<LobbyPlayer> beta, List<LobbyPlayer> observers, List<LobbyRoom> rooms)
{
    public string Id { get; } = id;
    public string GameMode { get; } = gameMode;
    public int GameModeType { get; } = gameModeType;
    public string Map { get; } = map;
    public string TeamAlphaName { get; } = teamAlphaName;
    public string TeamBetaName { get; } = teamBetaName;
    public List<LobbyPlayer> Alpha { get; } = alpha;
    public List<LobbyPlayer> Beta { get; } = beta;
    public List<LobbyPlayer> Observers { get; } = observers;
    public List<LobbyRoom> Rooms { get; } = rooms;
    public DateTime StartTime { get; } = DateTime.UtcNow;

    /// <summary>Its server said "ServerReady" and the players were sent to it.</summary>
    public bool Ready { get; set; }

    public IEnumerable<LobbyPlayer> Players => Alpha.Concat(Beta).Concat(Observers);

    /// <summary>The match as the game's GameMatchInfo record, without a server address yet.</summary>
    public JsonObject ToJson()
    {
        static JsonArray Players(IEnumerable<LobbyPlayer> players) => new(players.Select(p => (JsonNode)p.ToJson()).ToArray());
        return new JsonObject
        {
            ["matchId"] = Id,
            ["teamAlphaName"] = TeamAlphaName,
            ["teamBetaName"] = TeamBetaName,
            ["teamAlphaPlayers"] = Players(Alpha),
            ["teamBetaPlayers"] = Players(Beta),
            ["observers"] = Players(Observers),
            ["gameMode"] = GameMode,
            ["gameModeType"] = GameModeType,
            ["map"] = Map,
            ["startTime"] = StartTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            ["serverPort"] = 0,
            ["teamRadioEnabled"] = false,
        };
    }
}
