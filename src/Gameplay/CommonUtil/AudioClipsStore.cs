using QEX.Engine;
using QEX.Engine.Audio;

namespace CommonUtil;

/// <summary>A list of clips to draw from.</summary>
public sealed class AudioClipsStore : Component
{
    public List<AudioClip> audioClips = new();

    /// <summary>A clip drawn uniformly from the list; null when it is empty.</summary>
    public AudioClip? GetRandomAudioClip() => audioClips.Count == 0 ? null : audioClips[Random.Shared.Next(audioClips.Count)];
}
