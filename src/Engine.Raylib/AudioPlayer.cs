using System.Numerics;
using QEX.Engine.Audio;

namespace QEX.Engine.Raylib;

/// <summary>
/// Turns the audio sources of a world into sounds on a device: one voice per playing source or one-shot.
/// Counts what it started, so a run without sound hardware still shows what it would have played. A loaded
/// sound is shared by the clips of one file and freed once no clip using it is alive; voices and one-shots
/// hold their clip, so a sound is never freed while it plays.
/// </summary>
internal sealed class AudioPlayer : IDisposable
{
    private readonly ISoundDevice _device;
    private readonly Func<string, string> _resolvePath;
    private readonly NativeObjects<Loaded> _sounds;
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<(int Voice, AudioClip Clip)> _oneShots = new();
    private readonly HashSet<AudioSource> _live = new();
    private readonly List<AudioSource> _gone = new();
    private readonly List<(AudioClip Clip, float VolumeScale)> _takenOneShots = new();

    public AudioPlayer(ISoundDevice device, Func<string, string> resolvePath)
    {
        _device = device;
        _resolvePath = resolvePath;
        _sounds = new NativeObjects<Loaded>(s => _device.Unload(s.Id), s => s.Bytes);
    }

    /// <summary>Voices started so far, by sources and one-shots.</summary>
    public int Started { get; private set; }

    /// <summary>Sounds loaded on the device.</summary>
    public int SoundCount => _sounds.Count;

    /// <summary>Voices of sources (not one-shots) held on the device.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Whether the device plays the source's voice now.</summary>
    public bool IsPlaying(AudioSource source) => _voices.TryGetValue(source, out var voice) && _device.IsPlaying(voice.Id);

    public void Sync(EngineWorld world)
    {
        _device.Advance(world.Time.UnscaledDeltaTime);
        _sounds.FreeReleased();
        _live.Clear();
        var listener = Listener(world);
        foreach (var source in ComponentSet<AudioSource>.Of(world))
        {
            if (!source.IsAlive || !source.GameObject.ActiveInHierarchy) continue;
            _live.Add(source);
            var volume = AudioRolloff.Volume(source, listener);
            _takenOneShots.Clear();
            source.TakeOneShots(_takenOneShots);
            foreach (var (clip, scale) in _takenOneShots) PlayOneShot(source, clip, volume * scale);
            SyncVoice(source, volume);
        }
        _takenOneShots.Clear();

        _gone.Clear();
        foreach (var source in _voices.Keys)
            if (!_live.Contains(source)) _gone.Add(source);
        foreach (var gone in _gone)
        {
            _device.RemoveVoice(_voices[gone].Id);
            _voices.Remove(gone);
        }
        // Neither list may hold a destroyed source, and through it its scene, until the next frame.
        _gone.Clear();
        _live.Clear();
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_device.IsPlaying(_oneShots[i].Voice)) continue;
            _device.RemoveVoice(_oneShots[i].Voice);
            _oneShots.RemoveAt(i);
        }
    }

    /// <summary>Where the first enabled listener on an active object stands; null without one.</summary>
    private static Vector3? Listener(EngineWorld world)
    {
        foreach (var listener in ComponentSet<AudioListener>.Of(world))
            if (listener.IsActiveAndEnabled) return listener.Transform.Position;
        return null;
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values) _device.RemoveVoice(voice.Id);
        foreach (var shot in _oneShots) _device.RemoveVoice(shot.Voice);
        _sounds.Dispose();
        _voices.Clear();
        _oneShots.Clear();
    }

    private void SyncVoice(AudioSource source, float volume)
    {
        _voices.TryGetValue(source, out var voice);
        if (!source.IsPlaying || source.Clip == null)
        {
            if (voice != null && _device.IsPlaying(voice.Id)) _device.Stop(voice.Id);
            return;
        }

        if (voice == null || voice.Clip != source.Clip)
        {
            if (voice != null) _device.RemoveVoice(voice.Id);
            if (NewVoice(source.Clip) is not { } id)
            {
                _voices.Remove(source);
                return;
            }
            voice = new Voice(source.Clip, id, source.PlayCount - 1);
            _voices[source] = voice;
        }

        _device.Set(voice.Id, volume, Math.Max(0.01f, source.Pitch));
        if (voice.PlayCount != source.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            Play(voice.Id);
        }
        else if (!_device.IsPlaying(voice.Id))
        {
            if (source.Loop) Play(voice.Id);
            else if (source.Clip.Length <= 0f) source.MarkFinished();
        }
    }

    private void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (NewVoice(clip) is not { } id) return;
        _device.Set(id, volume, Math.Max(0.01f, source.Pitch));
        Play(id);
        _oneShots.Add((id, clip));
    }

    private void Play(int voice)
    {
        _device.Play(voice);
        Started++;
    }

    private int? NewVoice(AudioClip clip)
    {
        if (!_sounds.TryGet(clip, clip.Location, out var sound))
        {
            var path = clip.Location == null ? null : _resolvePath(clip.Location);
            var id = _device.Load(clip, path);
            if (id < 0) EngineLog.Warning("Sound not found: " + (clip.Location ?? clip.Name));
            sound = id < 0 ? null : new Loaded(id, clip.WavBytes?.LongLength ?? (path != null ? new FileInfo(path).Length : 0));
            _sounds.Add(clip, clip.Location, sound);
        }
        return sound != null ? _device.AddVoice(sound.Id) : null;
    }

    /// <summary>A sound on the device and about how much memory its samples take.</summary>
    private sealed record Loaded(int Id, long Bytes);

    private sealed class Voice(AudioClip clip, int id, int playCount)
    {
        public AudioClip Clip { get; } = clip;
        public int Id { get; } = id;
        public int PlayCount { get; set; } = playCount;
    }
}
