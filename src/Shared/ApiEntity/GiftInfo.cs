namespace Code.ApiEntity;

/// <summary>A gift waiting to be accepted or refused.</summary>
public sealed class GiftInfo
{
    public long giftTransactionId;
    public string? senderNickname;
    public long senderId;
    public string? sentAt;
    public string? expireAt;
    public InventoryItemInfo? item;
}
