/*
 * Holds one player's score as plain data, listed by team in MatchResult, and picks the level to
 * show.
 */
namespace Code.ApiEntity;

/// <summary>One player's line of a match result.</summary>
public sealed class PlayerMatchResult
{
    public long id;
    public long playerId;
    public string? username;
    public string? nickname;
    public string? nicknameColor;
    public int killCount;
    public int deathCount;
    public int assistCount;
    public int onlineSeconds;
    public List<KillRecord>? killRecords;
    public int? level;
    public EquippedTitleInfo? equippedTitle;

    /// <summary>
    /// Null, 0 and negative levels fail the pattern and show as 1; 7 shows as 7.
    /// </summary>
    public int GetDisplayLevel() => level is > 0 ? level.Value : 1;
}
