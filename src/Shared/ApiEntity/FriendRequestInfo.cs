namespace Code.ApiEntity;

/// <summary>A friend request waiting for the local player.</summary>
public sealed class FriendRequestInfo
{
    public long requestId;
    public long senderId;
    public string? senderNickname;
    public string? createTime;
}
