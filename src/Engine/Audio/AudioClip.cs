namespace QEX.Engine.Audio;

/// <summary>A sound by location (a file path, or a path under the content folder) or as WAV bytes from the content, and its length.</summary>
public sealed class AudioClip
{
    public AudioClip(string location, float length = 0f, string? name = null)
    {
        if (string.IsNullOrWhiteSpace(location)) throw new ArgumentException("An audio clip needs a location.", nameof(location));
        if (length < 0f) throw new ArgumentOutOfRangeException(nameof(length), "A clip cannot be shorter than 0 s.");
        Location = location;
        Length = length;
        Name = name ?? Path.GetFileNameWithoutExtension(location);
    }

    private AudioClip(string name, byte[] wav, float length)
    {
        Name = name;
        WavBytes = wav;
        Length = length;
    }

    /// <summary>A clip from WAV bytes; its length comes from the header.</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        if (!WavHeader.TryReadLength(wav, out var length)) throw new InvalidDataException($"Asset {name} is not a WAV sound.");
        return new AudioClip(name, wav, length);
    }

    public string Name { get; }

    /// <summary>Where the file is, for a clip not made from bytes.</summary>
    public string? Location { get; }

    /// <summary>The WAV file of a content clip, else null.</summary>
    public byte[]? WavBytes { get; }

    /// <summary>Seconds at pitch 1; 0 when unknown (the clip then plays until stopped or the device finishes it).</summary>
    public float Length { get; }
}
