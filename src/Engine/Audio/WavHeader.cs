using System.Buffers.Binary;

namespace QEX.Engine.Audio;

/// <summary>Reads the length of a PCM WAV sound from its chunks, without decoding it.</summary>
public static class WavHeader
{
    /// <summary>Seconds of sound; false when the bytes are not a WAV file with format and data chunks.</summary>
    public static bool TryReadLength(byte[] bytes, out float seconds)
    {
        seconds = 0f;
        try
        {
            if (!bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return false;
            uint byteRate = 0;
            long at = 12;
            while (at + 8 <= bytes.Length)
            {
                var id = bytes.AsSpan((int)at, 4);
                var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)at + 4, 4));
                var left = bytes.Length - at - 8;
                if (id.SequenceEqual("data"u8))
                {
                    if (byteRate == 0) return false;
                    // A streamed file may leave the data size unset (0 or larger than what is there).
                    seconds = (float)Math.Min(size, left) / byteRate;
                    return true;
                }
                // Any other chunk must fit in the file; its size steps over it (padded to even), always forwards.
                if (size > left) return false;
                if (id.SequenceEqual("fmt "u8))
                {
                    if (size < 16) return false;
                    byteRate = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)at + 16, 4));
                }
                at += 8 + size + (size & 1);
            }
        }
        catch (ArgumentOutOfRangeException) { }
        return false;
    }
}
