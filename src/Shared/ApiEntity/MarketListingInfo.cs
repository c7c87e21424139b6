/*
 * Carries one market offer as plain data: the item fields repeat those of InventoryItemInfo under
 * the same names, with price, seller and listing time added.
 */
namespace Code.ApiEntity;

/// <summary>An item listed on the market.</summary>
public sealed class MarketListingInfo
{
    public string? itemUniqueId;
    public string? itemType;
    public long configId;
    public string? configName;
    public string? clientId;
    public string? rarity;
    public string? weaponType;
    public string? wearLevel;
    public double? wearValue;
    public int price;
    public string? sellerNickname;
    public string? listedAt;
}
