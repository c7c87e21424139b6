/*
 * Joins a found player's profile with the relation and requestId fields that FriendRelationInfo
 * also has, as plain data.
 */
namespace Code.ApiEntity;

/// <summary>A player found by friend code.</summary>
public sealed class PlayerSearchInfo
{
    public long id;
    public string? nickname;
    public string? nicknameColor;
    public int level;
    public long totalExp;
    public EquippedTitleInfo? equippedTitle;
    public string? relation;
    public long? requestId;
}
