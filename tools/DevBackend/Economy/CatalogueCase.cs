namespace QEX.DevBackend;

/// <summary>A case of the shop: its price in case coins, the key coins that open it and the skins it may hold.</summary>
public sealed record CatalogueCase(long ConfigId, string Name, string ClientId, int Price, int OpenPrice, IReadOnlyList<long> SkinIds);
