/*
 * Turns RGBA pixels into PNG bytes and back without outside image code. Encoding picks a filter
 * for each row, deflates the rows together and wraps the result in checksummed chunks; decoding
 * walks the chunks, inflates the joined data and undoes the filters from the top row down. Both
 * directions share Predict and Crc, so a change to either alters what is written and what can be
 * read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace QEX.ArtGen.Imaging;

/// <summary>
/// Writes and reads 8-bit RGBA PNG files (colour type 6, no interlacing), the one kind this tool makes.
/// Rows are filtered with whichever of the five filters leaves the smallest residue, then deflated.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        // Four bytes a pixel, no row padding: a 2 by 3 picture needs exactly 24 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException("The pixels do not fit the size.", nameof(rgba));
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        // Bytes 10 to 12 stay zero, which means deflate, the standard five filters and no
        // interlacing; TryDecode insists on the same values.
        header[8] = 8;
        header[9] = 6;

        var stride = width * 4;
        // Each row is preceded by one byte naming its filter, so a 2 by 3 picture takes (8 + 1) *
        // 3 = 27 bytes.
        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = rgba.AsSpan(y * stride, stride);
            var above = y > 0 ? rgba.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            var bestFilter = 0;
            var bestScore = long.MaxValue;
            for (var filter = 0; filter < 5; filter++)
            {
                Filter(filter, row, above, candidate);
                long score = 0;
                // Residues count by their distance from zero as signed bytes, so 255 scores 1, not
                // 255.
                foreach (var b in candidate) score += Math.Abs((int)(sbyte)b);
                // A tie keeps the lower filter number, so the choice depends on the pixels alone.
                if (score >= bestScore) continue;
                bestScore = score;
                bestFilter = filter;
                candidate.CopyTo(best, 0);
            }
            filtered[y * (stride + 1)] = (byte)bestFilter;
            best.CopyTo(filtered, y * (stride + 1) + 1);
        }

        using var compressed = new MemoryStream();
        // The inner using closes the zlib stream before compressed is read below; without that the
        // end of the data could be missing.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) zlib.Write(filtered);

        using var file = new MemoryStream();
        file.Write(Signature);
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", compressed.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>The size and RGBA pixels (top row first) of a file this tool could have written; false for any other file.</summary>
    public static bool TryDecode(byte[] file, out int width, out int height, out byte[] rgba)
    {
        // Callers must go by the return value: a file rejected after its header may already have
        // set width and height.
        width = height = 0;
        rgba = [];
        if (!file.AsSpan().StartsWith(Signature)) return false;
        using var data = new MemoryStream();
        var at = Signature.Length;
        var ended = false;
        while (!ended)
        {
            // The smallest chunk is 12 bytes: length, type and checksum, four each, with an empty
            // body.
            if (at + 12 > file.Length) return false;
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            if (length < 0 || at + 12 + length > file.Length) return false;
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            // The checksum covers the type and the body but not the length field.
            if (BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + length)) != Crc(file.AsSpan(at + 4, length + 4))) return false;
            // Chunks of other types are passed over once their checksum holds.
            switch (type)
            {
                case "IHDR":
                    if (length != 13 || body[8] != 8 || body[9] != 6 || body[10] != 0 || body[11] != 0 || body[12] != 0) return false;
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    break;
                case "IDAT":
                    // The compressed data may be split over several IDAT chunks, so the bodies are
                    // joined before inflating.
                    data.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            at += 12 + length;
        }
        // Also catches a file with no IHDR, whose size is still zero. The upper limit keeps the
        // buffer sizes below within an int: 8192 * 4 * 8192 is 268435456.
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) return false;

        var stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        try
        {
            data.Position = 0;
            using var zlib = new ZLibStream(data, CompressionMode.Decompress);
            // Throws EndOfStreamException when the data holds fewer bytes than the size calls for,
            // which the catch turns into false.
            zlib.ReadExactly(raw);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException) { return false; }

        rgba = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            // Predict would treat an unknown number as no filter, so it has to be refused here.
            if (filter > 4) return false;
            var row = rgba.AsSpan(y * stride, stride);
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(row);
            // This is the row above as already restored, which is why rows must be decoded in
            // order.
            var above = y > 0 ? rgba.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            Unfilter(filter, row, above);
        }
        return true;
    }

    /// <summary>
    /// Stores each byte minus its prediction, modulo 256: 10 with a prediction of 250 is stored as
    /// 16. Neighbours lie four bytes back, the same channel of the pixel to the left, and count as
    /// zero outside the picture.
    /// </summary>
    private static void Filter(int filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> output)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= 4 ? row[i - 4] : 0, up = above.IsEmpty ? 0 : above[i], upLeft = i >= 4 && !above.IsEmpty ? above[i - 4] : 0;
            output[i] = (byte)(row[i] - Predict(filter, left, up, upLeft));
        }
    }

    /// <summary>
    /// Works in place from left to right, because each prediction needs the left pixel already
    /// restored. The byte cast undoes the wrap in Filter: 16 + 250 = 266 becomes 10.
    /// </summary>
    private static void Unfilter(int filter, Span<byte> row, ReadOnlySpan<byte> above)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= 4 ? row[i - 4] : 0, up = above.IsEmpty ? 0 : above[i], upLeft = i >= 4 && !above.IsEmpty ? above[i - 4] : 0;
            row[i] = (byte)(row[i] + Predict(filter, left, up, upLeft));
        }
    }

    private static int Predict(int filter, int left, int up, int upLeft) => filter switch
    {
        1 => left,
        2 => up,
        3 => (left + up) / 2,
        4 => Paeth(left, up, upLeft),
        _ => 0,
    };

    /// <summary>
    /// Picks the neighbour closest to a + b - c. With 100, 50 and 60 the estimate is 90, so 100
    /// wins. Ties go to a, then b; another order would break exchange with other PNG software.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts the body only, while the checksum needs type and body together, hence the
    /// joined array.
    /// </summary>
    private static void WriteChunk(Stream stream, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        stream.Write(word);
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        stream.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        stream.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Entry n is the remainder of byte n after eight shifts, which lets Crc take a whole byte per
    /// lookup. Entry 128 shifts down to 1 in seven steps, and the eighth makes it 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
