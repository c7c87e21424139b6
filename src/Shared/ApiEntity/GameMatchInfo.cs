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
    public DateTime startTime;
    public string? serverIp;
    public int serverPort;
    public bool teamRadioEnabled;
}
