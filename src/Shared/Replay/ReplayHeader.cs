namespace Code.Replay;

/// <summary>The header of a replay file, stored as JSON after the fixed prefix.</summary>
public class ReplayHeader
{
    public int formatVersion = ReplayFormat.CurrentVersion;
    public string? matchId = "local";
    public string? gameMode = "";
    public string? map = "";
    public string? gameVersion = "";
    public string? teamAlphaName;
    public string? teamBetaName;
    public long startedAtUnixMs;
    public long endedAtUnixMs;
    public int tickRate = 32;
    public int sampleInterval = 1;
    public List<ReplayPlayerInfo?>? players = [];
    /// <summary>Entry 0 is "" (no item).</summary>
    public List<string?>? itemTypeIds = [""];
    public List<string?>? prefabKeys = [];
}
