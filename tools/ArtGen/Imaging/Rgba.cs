/*
 * Colours are immutable float values, and each operation returns a new one. Only Clamped limits
 * the channels, so Shade and Lerp can carry them outside 0..1 until it is called.
 */
using System.Globalization;

namespace QEX.ArtGen.Imaging;

/// <summary>A colour with straight (not premultiplied) alpha, every channel 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba Transparent = new(0f, 0f, 0f, 0f);
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);

    public static Rgba Bytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string text)
    {
        var s = text.TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException("Not a colour: " + text);
        // Channel i starts at digit i * 2, so in "#FF9A3C" channel 1 reads "9A", 154; a non-hex
        // letter throws FormatException.
        int Channel(int i) => int.Parse(s.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Bytes(Channel(0), Channel(1), Channel(2), s.Length == 8 ? Channel(3) : 255);
    }

    /// <summary>
    /// Alpha is mixed separately from colour, so halfway from White to Transparent is
    /// half-transparent grey, and t outside 0..1 extrapolates.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Brighter above 1, darker below; alpha kept.</summary>
    public Rgba Shade(float factor) => new(R * factor, G * factor, B * factor, A);

    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    public Rgba Clamped() => new(Math.Clamp(R, 0f, 1f), Math.Clamp(G, 0f, 1f), Math.Clamp(B, 0f, 1f), Math.Clamp(A, 0f, 1f));
}
