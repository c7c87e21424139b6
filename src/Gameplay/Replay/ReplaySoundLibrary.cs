using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Audio;

namespace Replay;

/// <summary>The sounds a replay can play: Sound events name a template or a clip, resolved here by name.</summary>
public sealed class ReplaySoundLibrary
{
    /// <summary>The shipped library, "Assets/Gameplay/Replay/ReplaySoundLibrary.asset" in the server package.</summary>
    public const string ResourcePath = "Replay/ReplaySoundLibrary";

    /// <summary>Clips of this prefix stand for a footstep, which the replay records without a sound of its own.</summary>
    public const string FootstepPrefix = "footstep";

    public List<Prefab> soundPrefabs = new();
    public List<AudioClip> soundClips = new();

    /// <summary>The shipped library, or null (with the loader's warning) where the content has none.</summary>
    public static ReplaySoundLibrary? LoadFromResources() => GameplayContent.LoadAssetOrNull<ReplaySoundLibrary>(ResourcePath, ".asset");

    /// <summary>One of the footstep clips, picked by a number (a walk's steps take them in turn); null without any.</summary>
    public AudioClip? FootstepClip(int pick)
    {
        var steps = soundClips.FindAll(c => c != null && c.Name.StartsWith(FootstepPrefix, StringComparison.Ordinal));
        return steps.Count == 0 ? null : steps[(int)((uint)pick % (uint)steps.Count)];
    }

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
