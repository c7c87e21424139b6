using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Economy;

/// <summary>One case of the shop: its id, its name and the colours of its shell and of its glow.</summary>
public sealed record EconomyCase(string Id, string Name, Rgba Shell, Rgba Glow);
