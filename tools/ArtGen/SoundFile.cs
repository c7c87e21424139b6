using QEX.ArtGen.Audio;

namespace QEX.ArtGen;

/// <summary>A WAV sound (mono, 16-bit PCM at <see cref="SoundBuffer.Rate"/>).</summary>
public sealed class SoundFile(string path, Func<float[]> make) : GeneratedFile(path)
{
    private byte[]? _bytes;

    public override byte[] Encode() => _bytes ??= Wav.Encode(make(), SoundBuffer.Rate);

    public override bool Matches(byte[] existing) => existing.AsSpan().SequenceEqual(Encode());
}
