using System.Text.Json.Serialization;

namespace Code.ApiEntity;

/// <summary>A match assignment: teams, mode, map and the match server's address.</summary>
public sealed class GameMatchInfo
{
    public string? matchId;
    public string? teamAlphaName;
    public string? teamBetaName;
    public List<PlayerMetaInfo>? teamAlphaPlayers;
    public List<PlayerMetaInfo>? teamBetaPlayers;
    public List<PlayerMetaInfo>? observers;
    public string? gameMode;
    public GameModeType gameModeType;
    public string? map;
    /// <summary>The default when the backend sends null, so the match assignment is not lost over it.</summary>
    [JsonConverter(typeof(NullAsDefaultDateTimeConverter))]
    public DateTime startTime;
    public string? serverIp;
    public int serverPort;
    public bool teamRadioEnabled;
}
