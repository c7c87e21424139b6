/*
 * Holds a colour as four floats and converts it to and from bytes, HTML text and hue, saturation
 * and value. Construction and the multiply operators do not clamp, so channels may leave 0 to 1
 * until ToBytes brings them back; both HTML writers go through it. TryParseHtml takes either the
 * name table or the hexadecimal digits, and both build their colour with FromBytes.
 */
using System.Globalization;

namespace QEX.Engine;

/// <summary>A colour with float channels 0 to 1, straight (not premultiplied) alpha.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// HTML names, matched without regard to case. They do not all agree with the static
    /// properties: "green" is (0, 128, 0) while Green is full green, which is "lime" here.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = FromBytes(255, 0, 0),
        ["cyan"] = FromBytes(0, 255, 255),
        ["blue"] = FromBytes(0, 0, 255),
        ["darkblue"] = FromBytes(0, 0, 160),
        ["lightblue"] = FromBytes(173, 216, 230),
        ["purple"] = FromBytes(128, 0, 128),
        ["yellow"] = FromBytes(255, 255, 0),
        ["lime"] = FromBytes(0, 255, 0),
        ["fuchsia"] = FromBytes(255, 0, 255),
        ["white"] = FromBytes(255, 255, 255),
        ["silver"] = FromBytes(192, 192, 192),
        ["grey"] = FromBytes(128, 128, 128),
        ["black"] = FromBytes(0, 0, 0),
        ["orange"] = FromBytes(255, 165, 0),
        ["brown"] = FromBytes(165, 42, 42),
        ["maroon"] = FromBytes(128, 0, 0),
        ["green"] = FromBytes(0, 128, 0),
        ["olive"] = FromBytes(128, 128, 0),
        ["navy"] = FromBytes(0, 0, 128),
        ["teal"] = FromBytes(0, 128, 128),
        ["aqua"] = FromBytes(0, 255, 255),
        ["magenta"] = FromBytes(255, 0, 255),
    };

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    /// <summary>
    /// Black at zero alpha. Because alpha is straight, a Lerp from here to White passes through
    /// half-transparent grey.
    /// </summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    /// <summary>
    /// In bytes (255, 235, 4), not the (255, 255, 0) of the name "yellow".
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>The opaque colour of a hue (0 to 1, wrapping), saturation and value (both 0 to 1).</summary>
    public static Color HSVToRGB(float hue, float saturation, float value)
    {
        // Subtracting the floor wraps any hue into one turn: -0.25 becomes 0.75, so h is 4.5. A
        // tiny negative hue can round up to a full turn, and the remainder below then maps sector
        // 6 to 0.
        var h = (hue - MathF.Floor(hue)) * 6f;
        var sector = (int)h % 6;
        var f = h - MathF.Floor(h);
        // p is the lowest channel, q falls across the sector and t rises. Hue 0.25 at full
        // saturation and value gives h 1.5, sector 1, f 0.5 and q 0.5, hence (0.5, 1, 0).
        var p = value * (1f - saturation);
        var q = value * (1f - saturation * f);
        var t = value * (1f - saturation * (1f - f));
        return sector switch
        {
            0 => new Color(value, t, p),
            1 => new Color(q, value, p),
            2 => new Color(p, value, t),
            3 => new Color(p, q, value),
            4 => new Color(t, p, value),
            _ => new Color(value, p, q),
        };
    }

    /// <summary>Each channel clamped to 0..1 and scaled to a byte, rounded to nearest.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled as well; use WithAlpha afterwards to keep it.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>
    /// Reads an HTML colour text: "#" followed by 3, 4, 6 or 8 hexadecimal digits (RGB, RGBA, RRGGBB,
    /// RRGGBBAA), or one of the colour names "red", "cyan", "blue", "darkblue", "lightblue", "purple",
    /// "yellow", "lime", "fuchsia", "white", "silver", "grey", "black", "orange", "brown", "maroon",
    /// "green", "olive", "navy", "teal", "aqua", "magenta". Anything else fails and gives white.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        // A failed lookup leaves the default, transparent black, in color; Fail puts white back
        // and supplies the false.
        if (text[0] != '#') return Named.TryGetValue(text, out color) || Fail(out color);

        var digits = text.AsSpan(1);
        if (digits.Length is not (3 or 4 or 6 or 8)) return false;
        // Checked first because byte.Parse with HexNumber also accepts surrounding spaces and
        // throws on other characters.
        foreach (var ch in digits)
            if (!char.IsAsciiHexDigit(ch)) return false;

        var wide = digits.Length >= 6;
        var step = wide ? 2 : 1;
        // Starts at 255 so that alpha stays opaque when the text has only three channels.
        var channels = new byte[] { 255, 255, 255, 255 };
        for (var i = 0; i * step < digits.Length; i++)
        {
            var value = byte.Parse(digits.Slice(i * step, step), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // Times 17 repeats a single digit: 8 becomes 136, which is 0x88, and F becomes 255.
            // "#f80" thus equals "#ff8800".
            channels[i] = wide ? value : (byte)(value * 17);
        }
        color = FromBytes(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    /// <summary>Six upper-case hexadecimal digits, without "#".</summary>
    public string ToHtmlRgb()
    {
        var (r, g, b, _) = ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }

    /// <summary>Eight upper-case hexadecimal digits, without "#".</summary>
    public string ToHtmlRgba()
    {
        var (r, g, b, a) = ToBytes();
        // TryParseHtml reads this back only with "#" put in front.
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    /// <summary>
    /// Shows the raw channels, unclamped, with a decimal point in any culture.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");

    /// <summary>
    /// Clamping comes first so that the cast stays within a byte. Midpoints round to even: 0.5
    /// gives 127.5 and then 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    private static bool Fail(out Color color)
    {
        color = White;
        return false;
    }
}
