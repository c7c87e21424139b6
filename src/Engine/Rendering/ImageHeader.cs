/*
 * Recognises a picture by its leading bytes and reads its size from header fields. PNG sizes sit
 * at fixed offsets, while JPEG segments are walked until a frame header turns up; a size left at
 * zero or a slice past the array's end makes the result false.
 */
using System.Buffers.Binary;

namespace QEX.Engine.Rendering;

/// <summary>Reads the pixel size and kind of an encoded PNG or JPEG picture from its header, without decoding it.</summary>
public static class ImageHeader
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width, height and file type (".png" or ".jpg"); false for anything else or a cut-off header.</summary>
    public static bool TryRead(byte[] bytes, out int width, out int height, out string fileType)
    {
        width = height = 0;
        fileType = "";
        try
        {
            // A matching signature on too short an array makes a slice throw, which the catch
            // turns into false, perhaps with width already set.
            if (bytes.AsSpan().StartsWith(PngSignature) && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16, 4));
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20, 4));
                fileType = ".png";
            }
            else if (bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8) ReadJpeg(bytes, ref width, ref height, ref fileType);
        }
        catch (ArgumentOutOfRangeException) { return false; }
        return width > 0 && height > 0;
    }

    private static void ReadJpeg(byte[] bytes, ref int width, ref int height, ref string fileType)
    {
        var at = 2;
        while (at + 4 <= bytes.Length)
        {
            if (bytes[at] != 0xFF) return;
            var marker = bytes[at + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + 2, 2));
            // C4, C8 and CC lie inside the range but do not start a frame.
            var startOfFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (startOfFrame)
            {
                // Marker, length and the precision byte fill the first five bytes; height precedes
                // width.
                height = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at + 7, 2));
                fileType = ".jpg";
                return;
            }
            // The length counts its own two bytes but not the marker: from 2, length 16 leads to
            // 20.
            at += 2 + length;
        }
    }
}
