namespace Code.ApiEntity;

/// <summary>The backend's text codes of how two players relate.</summary>
public static class FriendRelation
{
    public const string None = "NONE";
    public const string Self = "SELF";
    public const string Friend = "FRIEND";
    public const string OutgoingPending = "OUTGOING_PENDING";
    public const string IncomingPending = "INCOMING_PENDING";

    public static bool CanSendFriendRequest(string? relation) => string.IsNullOrEmpty(relation) || relation == None;

    /// <summary>Why a friend request cannot be sent, or null when nothing blocks it.</summary>
    public static string? GetBlockedTip(string? relation) => relation switch
    {
        Self => "这是你自己",
        Friend => "你们已经是好友了！",
        OutgoingPending => "已发送好友申请，请等待对方处理",
        IncomingPending => "对方已向你发送好友申请，请到好友申请中处理",
        _ => null,
    };
}
