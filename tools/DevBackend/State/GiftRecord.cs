namespace QEX.DevBackend;

/// <summary>An item on its way to a friend; it goes back to the sender when refused or expired.</summary>
public sealed record GiftRecord(long GiftId, OwnedItem Item, long SenderId, long TargetId, DateTime SentAt, DateTime ExpireAt);
