namespace Code.ApiEntity;

/// <summary>How the local player relates to another player (a FriendRelation code).</summary>
public sealed class FriendRelationInfo
{
    public long playerId;
    public string? relation;
    public long? requestId;
}
