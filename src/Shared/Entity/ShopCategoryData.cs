namespace Code.Entity;

/// <summary>One category of the buy menu's catalogue.</summary>
public sealed class ShopCategoryData
{
    public List<ShopItemData>? items;

    /// <summary>Most items of this category in total; -1 = no limit.</summary>
    public int maxTotalCount = -1;
}
