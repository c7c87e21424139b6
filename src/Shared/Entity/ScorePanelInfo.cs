namespace Code.Entity;

/// <summary>The scoreboard: both teams' rows and names, and the rows by player id (left empty in the copies sent out).</summary>
public sealed class ScorePanelInfo
{
    public List<ScorePanelItemInfo> TeamAlphaInfos = new();
    public List<ScorePanelItemInfo> TeamBetaInfos = new();
    public string? teamAlphaName;
    public string? teamBetaName;
    public Dictionary<long, ScorePanelItemInfo> InfoDictionary = new();
}
