namespace Code.Entity;

/// <summary>One item of the buy menu's catalogue.</summary>
public sealed class ShopItemData
{
    public string? itemId;
    public int price;

    /// <summary>Most copies of this item one player may own.</summary>
    public int maxCount;
}
