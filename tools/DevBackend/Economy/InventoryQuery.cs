namespace QEX.DevBackend;

/// <summary>The filters and page of "GetInventory"; a missing filter filters nothing.</summary>
public sealed record InventoryQuery(string? ItemType, string? Rarity, string? Tradeable, string? WeaponType, int? Page, int? Size);
