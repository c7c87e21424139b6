using System.Buffers.Binary;

namespace QEX.Engine.Raylib;

/// <summary>
/// A font's vertical metrics from its "head" and "hhea" tables. raylib sizes glyphs so that ascent
/// minus descent fills the requested height; sizes here are em sizes, so the difference is scaled out.
/// </summary>
internal readonly record struct TrueTypeMetrics(int UnitsPerEm, int Ascent, int Descent)
{
    /// <summary>raylib's pixel height for one em.</summary>
    public float EmToPixelHeight => (float)(Ascent - Descent) / UnitsPerEm;

    public float AscentEm => (float)Ascent / UnitsPerEm;

    public static TrueTypeMetrics? Read(byte[] font)
    {
        try
        {
            int head = Table(font, "head"u8), hhea = Table(font, "hhea"u8);
            if (head < 0 || hhea < 0) return null;
            var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(head + 18, 2));
            var ascent = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 4, 2));
            var descent = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 6, 2));
            return unitsPerEm == 0 || ascent <= descent ? null : new TrueTypeMetrics(unitsPerEm, ascent, descent);
        }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    private static int Table(byte[] font, ReadOnlySpan<byte> tag)
    {
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4, 2));
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (font.AsSpan(record, 4).SequenceEqual(tag)) return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8, 4));
        }
        return -1;
    }
}
