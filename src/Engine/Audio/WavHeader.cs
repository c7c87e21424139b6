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
            var at = 12;
            while (at + 8 <= bytes.Length)
            {
                var id = bytes.AsSpan(at, 4);
                var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4, 4));
                if (id.SequenceEqual("fmt "u8)) byteRate = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 16, 4));
                else if (id.SequenceEqual("data"u8))
                {
                    if (byteRate == 0) return false;
                    // A streamed file may leave the data size unset (0 or larger than what is there).
                    var data = Math.Min(size, (uint)(bytes.Length - at - 8));
                    seconds = (float)data / byteRate;
                    return true;
                }
                at += 8 + (int)((size + 1) & ~1u);
            }
        }
        catch (ArgumentOutOfRangeException) { }
        return false;
    }
}
