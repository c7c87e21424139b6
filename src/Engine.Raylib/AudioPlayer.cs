using QEX.Engine.Audio;

namespace QEX.Engine.Raylib;

/// <summary>
/// Turns the audio sources of a world into sounds on a device: one voice per playing source or one-shot.
/// Counts what it started, so a run without sound hardware still shows what it would have played.
/// </summary>
internal sealed class AudioPlayer : IDisposable
{
    private readonly ISoundDevice _device;
    private readonly Func<string, string> _resolvePath;
    // File clips by location, content clips by the clip itself; -1 for a clip that could not be read.
    private readonly Dictionary<object, int> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<int> _oneShots = new();

    public AudioPlayer(ISoundDevice device, Func<string, string> resolvePath)
    {
        _device = device;
        _resolvePath = resolvePath;
    }

    /// <summary>Voices started so far, by sources and one-shots.</summary>
    public int Started { get; private set; }

    /// <summary>Sounds loaded on the device.</summary>
    public int SoundCount => _clips.Values.Count(id => id >= 0);

    /// <summary>Voices of sources (not one-shots) held on the device.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Whether the device plays the source's voice now.</summary>
    public bool IsPlaying(AudioSource source) => _voices.TryGetValue(source, out var voice) && _device.IsPlaying(voice.Id);

    public void Sync(EngineWorld world)
    {
        _device.Advance(world.Time.UnscaledDeltaTime);
        var live = new HashSet<AudioSource>();
        var listener = world.FindComponents<AudioListener>().FirstOrDefault(l => l.Enabled)?.Transform.Position;
        foreach (var source in world.FindComponents<AudioSource>())
        {
            live.Add(source);
            var volume = AudioRolloff.Volume(source, listener);
            foreach (var (clip, scale) in source.TakeOneShots()) PlayOneShot(source, clip, volume * scale);
            SyncVoice(source, volume);
        }

        foreach (var gone in _voices.Keys.Where(s => !live.Contains(s)).ToList())
        {
            _device.RemoveVoice(_voices[gone].Id);
            _voices.Remove(gone);
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_device.IsPlaying(_oneShots[i])) continue;
            _device.RemoveVoice(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values) _device.RemoveVoice(voice.Id);
        foreach (var shot in _oneShots) _device.RemoveVoice(shot);
        foreach (var sound in _clips.Values)
            if (sound >= 0) _device.Unload(sound);
        _voices.Clear();
        _oneShots.Clear();
        _clips.Clear();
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
        _oneShots.Add(id);
    }

    private void Play(int voice)
    {
        _device.Play(voice);
        Started++;
    }

    private int? NewVoice(AudioClip clip)
    {
        var key = (object?)clip.Location ?? clip;
        if (!_clips.TryGetValue(key, out var sound))
        {
            sound = _device.Load(clip, clip.Location == null ? null : _resolvePath(clip.Location));
            if (sound < 0) EngineLog.Warning("Sound not found: " + (clip.Location ?? clip.Name));
            _clips[key] = sound;
        }
        return sound >= 0 ? _device.AddVoice(sound) : null;
    }

    private sealed class Voice(AudioClip clip, int id, int playCount)
    {
        public AudioClip Clip { get; } = clip;
        public int Id { get; } = id;
        public int PlayCount { get; set; } = playCount;
    }
}
