namespace QEX.DevBackend;

/// <summary>An item offered on the market; it has left its seller's inventory until delisted or sold.</summary>
public sealed record MarketListingRecord(OwnedItem Item, long SellerId, int Price, DateTime ListedAt);
