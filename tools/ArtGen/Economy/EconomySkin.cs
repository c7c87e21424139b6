using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Economy;

/// <summary>One skin of the economy: its id, the item type it dresses, its name, rarity and the two colours of its pattern.</summary>
public sealed record EconomySkin(string Id, string TypeId, string Name, string Rarity, SkinPattern Pattern, Rgba Dark, Rgba Light);
