namespace QEX.DevBackend;

/// <summary>A friend request waiting for its receiver's answer.</summary>
public sealed record FriendRequestRecord(long RequestId, long SenderId, long ReceiverId, DateTime CreateTime);
