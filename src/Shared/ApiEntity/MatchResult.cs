namespace Code.ApiEntity;

/// <summary>The result of one match, built by the dedicated server and pushed back to clients.</summary>
public sealed class MatchResult
{
    public long id;
    public string? matchId;
    public string? teamAlphaName;
    public string? teamBetaName;
    public int? teamAlphaWinCount;
    public int? teamBetaWinCount;
    public List<PlayerMatchResult>? teamAlphaPlayerMatchResults;
    public List<PlayerMatchResult>? teamBetaPlayerMatchResults;
    public List<KillRecord>? killRecords;
    public List<PlayerMetaInfo>? observers;
    public string? gameMode;
    public int gameModeType;
    public string? map;
    public string? serverIp;
    public int serverPort;
    public string? startTime;
    public string? endTime;
}
