namespace QEX.DevBackend;

/// <summary>A skin the economy knows: its config id, its name, its content id, its rarity and the item type it dresses.</summary>
public sealed record CatalogueSkin(long ConfigId, string Name, string ClientId, string Rarity, string WeaponType);
