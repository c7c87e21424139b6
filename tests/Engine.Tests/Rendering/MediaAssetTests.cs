/*
 * Checks that pictures and sounds decoded from raw bytes report their size or length, and that
 * damaged bytes raise InvalidDataException. The Png, Jpeg and Wav helpers build small files in
 * memory, and the tests pass them to AssetDecoders.Decode with the wanted type and an asset path.
 * The path supplies the asset's name. The WAV cases also call WavHeader.TryReadLength, which
 * reports failure through its result instead of throwing.
 */
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Engine.Tests.Rendering;

public sealed class MediaAssetTests
{
    [Fact]
    public void Pictures_from_the_content_know_their_size_from_the_header()
    {
        var png = AssetDecoders.Decode(typeof(Sprite), "Assets/Gameplay/Items/ak47.png", Png(64, 32));
        var sprite = Assert.IsType<Sprite>(png);
        Assert.Equal("ak47", sprite.Name);
        Assert.Equal(new Rect(0, 0, 64, 32), sprite.Rect);
        Assert.Equal(".png", sprite.Texture!.FileType);

        var jpeg = Assert.IsType<Texture2D>(AssetDecoders.Decode(typeof(Texture2D), "Assets/Bundles/CaseIcons/case.jpeg", Jpeg(300, 200)));
        // The path ends in .jpeg, yet the reported type is the short form .jpg.
        Assert.Equal((300, 200, ".jpg"), (jpeg.Width, jpeg.Height, jpeg.FileType));

        // The first 20 bytes are 12 of lead-in, 4 of chunk name and 4 of width, so the cut falls
        // just before the height.
        Assert.Throws<InvalidDataException>(() => AssetDecoders.Decode(typeof(Texture2D), "Assets/x.png", Png(64, 32)[..20]));
        Assert.Throws<InvalidDataException>(() => AssetDecoders.Decode(typeof(Sprite), "Assets/x.png", "not a picture"u8.ToArray()));
    }

    [Fact]
    public void Sounds_from_the_content_know_their_length_from_the_header()
    {
        // 11025 frames at 22050 per second last half a second.
        var clip = Assert.IsType<AudioClip>(AssetDecoders.Decode(typeof(AudioClip), "Assets/Bundles/Sounds/ak47/shot.wav", Wav(22050, 2, 11025)));
        Assert.Equal("shot", clip.Name);
        Assert.Null(clip.Location);
        Assert.Equal(0.5f, clip.Length, 4);

        // Keeps the 44 header bytes and 2205 frames of 4 bytes each. The header still announces
        // 11025 frames, so the expected 2205 / 22050 = 0.1 s has to come from the bytes that are
        // present.
        var cut = Wav(22050, 2, 11025)[..(44 + 2205 * 4)];
        Assert.True(WavHeader.TryReadLength(cut, out var cutLength));
        Assert.Equal(0.1f, cutLength, 4);
        Assert.Throws<InvalidDataException>(() => AssetDecoders.Decode(typeof(AudioClip), "Assets/x.wav", Png(1, 1)));
    }

    /// <summary>
    /// As signed 32-bit numbers the first two sizes are -9 and -1. The third plus the 8 bytes of a
    /// chunk header is 2^31, one more than an int can hold. The last is a plain size that exceeds
    /// the 432 bytes left.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFFF7u)]
    [InlineData(0xFFFFFFFFu)]
    [InlineData(0x7FFFFFF8u)]
    [InlineData(1000u)]
    public void A_wav_with_a_chunk_running_past_the_end_is_not_a_sound(uint junkSize)
    {
        var wav = Wav(22050, 2, 100);
        // The extra chunk goes in after the 12 bytes of RIFF header, so a reader has to get past
        // it before it finds the format and the data.
        var bytes = wav[..12].Concat("junk"u8.ToArray()).Concat(BitConverter.GetBytes(junkSize)).Concat(wav[12..]).ToArray();

        Assert.False(WavHeader.TryReadLength(bytes, out _));
        Assert.Throws<InvalidDataException>(() => AssetDecoders.Decode(typeof(AudioClip), "Assets/x.wav", bytes));
    }

    private static byte[] Png(int width, int height)
    {
        var bytes = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        bytes.AddRange("IHDR"u8.ToArray());
        bytes.AddRange(BigEndian(width));
        bytes.AddRange(BigEndian(height));
        bytes.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return bytes.ToArray();
    }

    private static byte[] Jpeg(int width, int height) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x4A, 0x46,
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03,
    ];

    private static byte[] Wav(int rate, int channels, int frames)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own 8 bytes: 44 header bytes - 8 = 36, plus the samples.
        // Samples are 16 bits, hence the factor 2. BinaryWriter writes little-endian, as WAV
        // needs.
        writer.Write(36 + frames * channels * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(rate);
        writer.Write(rate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(frames * channels * 2);
        writer.Write(new byte[frames * channels * 2]);
        writer.Flush();
        return stream.ToArray();
    }

    private static byte[] BigEndian(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];
}
