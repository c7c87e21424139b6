/*
 * Answers whether a font has a glyph for a code point, straight from the file's bytes. Read walks
 * the table directory to "cmap", ReadCmap picks one Unicode subtable, and Contains searches it
 * with the routine for its format. Numbers are big-endian and reads go through bounds-checked
 * spans, so a truncated file surfaces as ArgumentOutOfRangeException, which Read turns into null
 * and Contains into false.
 */
using System.Buffers.Binary;

namespace QEX.Engine.Raylib;

/// <summary>Which characters a TrueType font maps to a glyph, read from its "cmap" table (formats 4 and 12).</summary>
internal sealed class TrueTypeCmap
{
    private readonly byte[] _data;
    private readonly int _subtable;
    private readonly int _format;

    private TrueTypeCmap(byte[] data, int subtable, int format)
    {
        _data = data;
        _subtable = subtable;
        _format = format;
    }

    /// <summary>The character map of a font file's bytes; null when it has no usable Unicode map.</summary>
    public static TrueTypeCmap? Read(byte[] font)
    {
        try
        {
            var tables = U16(font, 4);
            for (var i = 0; i < tables; i++)
            {
                // Directory records are 16 bytes each and follow a 12-byte header, so record 2
                // starts at 44; its table offset is 8 bytes in.
                var record = 12 + i * 16;
                if (!font.AsSpan(record, 4).SequenceEqual("cmap"u8)) continue;
                return ReadCmap(font, (int)U32(font, record + 8));
            }
        }
        catch (ArgumentOutOfRangeException) { }
        return null;
    }

    public bool Contains(int codepoint)
    {
        if (codepoint < 0) return false;
        try
        {
            // Format 4 holds 16-bit codes, so anything above 0xFFFF is absent without a search.
            return _format == 12 ? ContainsFormat12(codepoint) : codepoint <= 0xFFFF && ContainsFormat4(codepoint);
        }
        catch (ArgumentOutOfRangeException) { return false; }
    }

    private static TrueTypeCmap? ReadCmap(byte[] font, int cmap)
    {
        var count = U16(font, cmap + 2);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            var offset = cmap + (int)U32(font, record + 4);
            var format = U16(font, offset);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12)) continue;
            // Strictly greater: format 12 beats 4, and of two equal formats the first listed
            // stays.
            if (format > bestFormat)
            {
                best = offset;
                bestFormat = format;
            }
        }
        return best < 0 ? null : new TrueTypeCmap(font, best, bestFormat);
    }

    private bool ContainsFormat4(int c)
    {
        var segments = U16(_data, _subtable + 6) / 2;
        var ends = _subtable + 14;
        // The extra 2 skips a padding word. With 3 segments, ends begin at +14, starts at +22,
        // deltas at +28 and range offsets at +34.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var i = 0; i < segments; i++)
        {
            // Segments are sorted by end code, so the first one ending at or after c is the only
            // candidate.
            if (U16(_data, ends + i * 2) < c) continue;
            var start = U16(_data, starts + i * 2);
            if (start > c) return false;
            var delta = U16(_data, deltas + i * 2);
            var rangeOffset = U16(_data, rangeOffsets + i * 2);
            // The sum wraps at 16 bits: c 65 with delta 65476 gives glyph 5. Glyph 0 means
            // "missing".
            if (rangeOffset == 0) return ((c + delta) & 0xFFFF) != 0;
            // The range offset counts bytes from its own position in the table.
            var glyph = U16(_data, rangeOffsets + i * 2 + rangeOffset + (c - start) * 2);
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }

    private bool ContainsFormat12(int c)
    {
        var groups = U32(_data, _subtable + 12);
        // The count is unsigned 32-bit, hence the long counter.
        for (var i = 0L; i < groups; i++)
        {
            var group = _subtable + 16 + (int)i * 12;
            if (c >= U32(_data, group) && c <= U32(_data, group + 4)) return true;
        }
        return false;
    }

    private static int U16(byte[] data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset, 2));
    private static uint U32(byte[] data, int offset) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset, 4));
}
