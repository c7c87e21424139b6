namespace Code.ApiEntity;

/// <summary>The coins a player earned in a match.</summary>
public sealed class MatchRewardInfo
{
    public int baseCoin;
    public double kdRatio;
    public int earnedCaseCoin;
    public bool doubleAdAvailable;
    public int totalCaseCoin;
}
