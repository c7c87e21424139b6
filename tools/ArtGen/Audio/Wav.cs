/*
 * Packs float samples into a whole WAV file in memory: a fixed 44-byte header, then two
 * little-endian bytes a sample, with the sizes in the header worked out from the sample count.
 */
using System.Buffers.Binary;

namespace QEX.ArtGen.Audio;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
public static class Wav
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        const int headerSize = 44;
        var bytes = new byte[headerSize + samples.Length * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // This size leaves out the first eight bytes of the file: 22050 samples make 44144 bytes,
        // so 44136 goes here and 44100 at offset 40.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(bytes.Length - 8));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(sampleRate * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)(samples.Length * 2));
        for (var i = 0; i < samples.Length; i++)
        {
            // Samples beyond -1..1 are clipped, as the cast could wrap them; 1 becomes 32767 and
            // -1 becomes -32767.
            var value = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + i * 2)..], value);
        }
        return bytes;
    }
}
