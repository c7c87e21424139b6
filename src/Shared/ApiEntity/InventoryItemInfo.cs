/*
 * Carries one owned item as plain data, also nested in gifts and unboxing results; fields that
 * need not apply to an item are nullable.
 */
namespace Code.ApiEntity;

/// <summary>An owned item: a skin or a case.</summary>
public sealed class InventoryItemInfo
{
    public string? itemUniqueId;
    public string? itemType;
    public long configId;
    public string? configName;
    public string? clientId;
    public string? rarity;
    public string? weaponType;
    public string? wearLevel;
    /// <summary>
    /// Null means no value was given, which differs from a wear of 0.
    /// </summary>
    public double? wearValue;
    public bool tradeable;
    public string? acquireTime;
    public string? lockUntil;
    public string? tradeLockUntil;
    public List<CaseContainedSkinInfo>? containedSkins;
    public int? openPrice;
}
