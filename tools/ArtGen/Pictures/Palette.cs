using QEX.ArtGen.Imaging;

namespace QEX.ArtGen.Pictures;

/// <summary>The sides' colours (those of the players' name tags) and the shared tones of the figures.</summary>
public static class Palette
{
    public static readonly Rgba CounterTerrorist = Rgba.Bytes(47, 176, 255);
    public static readonly Rgba Terrorist = Rgba.Bytes(255, 225, 97);

    public static readonly Rgba Outline = Rgba.Bytes(18, 20, 24);
    public static readonly Rgba Skin = Rgba.Bytes(214, 168, 128);
    public static readonly Rgba Steel = Rgba.Bytes(56, 58, 64);
    public static readonly Rgba DarkSteel = Rgba.Bytes(34, 35, 38);
    public static readonly Rgba Wood = Rgba.Bytes(118, 70, 36);
    public static readonly Rgba Polymer = Rgba.Bytes(42, 42, 40);
}
