using QEX.Engine;
using QEX.Engine.Audio;

namespace QEX.Gameplay.Tests.Objective;

/// <summary>Keeps the names of the one-shot clips its object's audio source plays, frame by frame.</summary>
internal sealed class HeardClips : Component
{
    public readonly List<string> Names = new();

    protected override void LateUpdate()
    {
        if (GetComponent<AudioSource>() is { } source) Names.AddRange(source.TakeOneShots().Select(s => s.Clip.Name));
    }
}
