namespace Code.Entity;

/// <summary>The backend's grouping of a match's players.</summary>
public enum PlayerGroup
{
    TeamAlpha = 0,
    TeamBeta = 1,
    Observer = 2,
}
