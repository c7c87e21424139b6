using QEX.Engine;
using QEX.Engine.Audio;

namespace Replay;

/// <summary>The sounds a replay can play: Sound events name a template or a clip, resolved here by name.</summary>
public sealed class ReplaySoundLibrary
{
    public List<Prefab> soundPrefabs = new();
    public List<AudioClip> soundClips = new();

    public Prefab? FindTemplate(string? name) => string.IsNullOrEmpty(name) ? null : soundPrefabs.Find(p => p != null && p.Name == name);

    /// <summary>A clip by its name, or by the last part of a resource path ("Sounds/bomb_planted" finds "bomb_planted").</summary>
    public AudioClip? FindClip(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var slash = name.LastIndexOf('/');
        var shortName = slash >= 0 ? name[(slash + 1)..] : name;
        return soundClips.Find(c => c != null && (c.Name == name || c.Name == shortName));
    }
}
