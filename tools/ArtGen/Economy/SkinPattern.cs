namespace QEX.ArtGen.Economy;

/// <summary>How a skin's two colours are laid over the item's shading.</summary>
public enum SkinPattern
{
    Camo,
    Stripes,
    Waves,
    Marble,
    Speckle,
    Gradient,
}
