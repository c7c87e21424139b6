namespace QEX.DevBackend;

/// <summary>The filters, order and page of a market search; a missing filter filters nothing.</summary>
public sealed record MarketQuery(string? ItemType, string? WeaponType, string? SkinName, string? Rarity, string? WearLevel, string? SortBy, string? SortDir, int? Page, int? Size);
