using QEX.Engine;
using Replay;

namespace QEX.Gameplay.Tests.Flash;

/// <summary>A recorder in the server's world and the sounds its hooks were handed, as hook and name.</summary>
internal sealed class RecordedSounds
{
    public readonly List<(string Hook, string Name)> Sounds = new();

    public RecordedSounds(EngineWorld serverWorld)
    {
        var recorder = new GameObject("Recorder", serverWorld).AddComponent<ReplayRecorder>();
        recorder.SoundHanded += (hook, sound, _) => Sounds.Add((hook, sound switch
        {
            Prefab template => template.Name,
            QEX.Engine.Audio.AudioClip clip => clip.Name,
            _ => sound?.ToString() ?? "",
        }));
    }

    public int Count(string hook, string name) => Sounds.Count(s => s.Hook == hook && s.Name == name);
}
