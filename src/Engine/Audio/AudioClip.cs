namespace QEX.Engine.Audio;

/// <summary>A sound by location (a file path, or a path under the content folder) and its length.</summary>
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

    public string Name { get; }
    public string Location { get; }

    /// <summary>Seconds at pitch 1; 0 when unknown (the clip then plays until stopped or the device finishes it).</summary>
    public float Length { get; }
}
