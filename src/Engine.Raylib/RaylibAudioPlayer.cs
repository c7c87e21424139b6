/*
 * Sync walks the audio sources of a world, starts their queued one-shots, brings the voice of each
 * source into line with its state, then unloads aliases whose source has gone or whose shot has
 * ended. It has to be called repeatedly, since looping, restarts and clean-up all happen inside
 * it. Loaded sounds stay cached until Dispose, and playback runs on aliases of them, so one clip
 * can sound several times at once over a single copy of its samples.
 */
using QEX.Engine.Audio;
using Raylib_cs;

namespace QEX.Engine.Raylib;

/// <summary>Turns the audio sources of a world into raylib sounds; one sound alias per playing source or one-shot.</summary>
internal sealed class RaylibAudioPlayer : IDisposable
{
    private readonly Func<string, string> _resolvePath;
    // File clips by location, content clips by the clip itself.
    private readonly Dictionary<object, Sound?> _clips = new();
    /// <summary>
    /// A stopped source keeps its voice here, so its alias can be used again; the entry goes when
    /// the source leaves the world or its clip fails to load.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Sound> _oneShots = new();

    public RaylibAudioPlayer(Func<string, string> resolvePath) => _resolvePath = resolvePath;

    public void Sync(EngineWorld world)
    {
        var live = new HashSet<AudioSource>();
        // Null when no listener is enabled; the rolloff is then worked out without a position.
        var listener = world.FindComponents<AudioListener>().FirstOrDefault(l => l.Enabled)?.Transform.Position;
        foreach (var source in world.FindComponents<AudioSource>())
        {
            live.Add(source);
            var volume = AudioRolloff.Volume(source, listener);
            foreach (var (clip, scale) in source.TakeOneShots()) PlayOneShot(source, clip, volume * scale);
            SyncVoice(source, volume);
        }

        // The keys are copied to a list first, because the loop removes entries from the same
        // dictionary.
        foreach (var gone in _voices.Keys.Where(s => !live.Contains(s)).ToList())
        {
            Release(_voices[gone].Alias);
            _voices.Remove(gone);
        }
        // Runs backwards so that removing an entry does not shift those still to be checked.
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib_cs.Raylib.IsSoundPlaying(_oneShots[i])) continue;
            Raylib_cs.Raylib.UnloadSoundAlias(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        // Aliases share the sample data of their sound, so they are released before the sounds are
        // unloaded.
        foreach (var voice in _voices.Values) Release(voice.Alias);
        foreach (var shot in _oneShots) Release(shot);
        foreach (var sound in _clips.Values)
            if (sound is { } s) Raylib_cs.Raylib.UnloadSound(s);
        _voices.Clear();
        _oneShots.Clear();
        _clips.Clear();
    }

    private void SyncVoice(AudioSource source, float volume)
    {
        _voices.TryGetValue(source, out var voice);
        if (!source.IsPlaying || source.Clip == null)
        {
            if (voice != null && Raylib_cs.Raylib.IsSoundPlaying(voice.Alias)) Raylib_cs.Raylib.StopSound(voice.Alias);
            return;
        }

        if (voice == null || voice.Clip != source.Clip)
        {
            if (voice != null) Release(voice.Alias);
            if (Alias(source.Clip) is not { } alias)
            {
                // The old alias is already unloaded here; leaving the entry would release it a
                // second time later.
                _voices.Remove(source);
                return;
            }
            // One less than the source's count, so the comparison below sees a new play: with a
            // count of 3 the voice starts at 2, plays at once and then stores 3.
            voice = new Voice(source.Clip, alias, source.PlayCount - 1);
            _voices[source] = voice;
        }

        Raylib_cs.Raylib.SetSoundVolume(voice.Alias, volume);
        Raylib_cs.Raylib.SetSoundPitch(voice.Alias, Math.Max(0.01f, source.Pitch));
        if (voice.PlayCount != source.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            Raylib_cs.Raylib.PlaySound(voice.Alias);
        }
        else if (!Raylib_cs.Raylib.IsSoundPlaying(voice.Alias))
        {
            // The alias has run out by itself. A loop is started again; a source is marked
            // finished here only when its clip reports no positive length.
            if (source.Loop) Raylib_cs.Raylib.PlaySound(voice.Alias);
            else if (source.Clip.Length <= 0f) source.MarkFinished();
        }
    }

    private void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (Alias(clip) is not { } alias) return;
        Raylib_cs.Raylib.SetSoundVolume(alias, volume);
        Raylib_cs.Raylib.SetSoundPitch(alias, Math.Max(0.01f, source.Pitch));
        Raylib_cs.Raylib.PlaySound(alias);
        _oneShots.Add(alias);
    }

    /// <summary>
    /// Gives a new alias that the caller must unload, or null. A failed load is cached as null too,
    /// so the warning appears once per key and the load is not retried.
    /// </summary>
    private Sound? Alias(AudioClip clip)
    {
        var key = (object?)clip.Location ?? clip;
        if (!_clips.TryGetValue(key, out var sound))
        {
            sound = clip.WavBytes != null ? FromWav(clip.WavBytes) : FromFile(_resolvePath(clip.Location!));
            if (sound == null) EngineLog.Warning("Sound not found: " + (clip.Location ?? clip.Name));
            _clips[key] = sound;
        }
        return sound is { } s ? Raylib_cs.Raylib.LoadSoundAlias(s) : null;
    }

    private static Sound? FromFile(string path)
    {
        if (!File.Exists(path)) return null;
        var sound = Raylib_cs.Raylib.LoadSound(path);
        return Raylib_cs.Raylib.IsSoundValid(sound) ? sound : null;
    }

    private static Sound? FromWav(byte[] wav)
    {
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib_cs.Raylib.IsWaveValid(wave)) return null;
        var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can go at once.
        Raylib_cs.Raylib.UnloadWave(wave);
        return Raylib_cs.Raylib.IsSoundValid(sound) ? sound : null;
    }

    private static void Release(Sound alias)
    {
        Raylib_cs.Raylib.StopSound(alias);
        Raylib_cs.Raylib.UnloadSoundAlias(alias);
    }

    private sealed class Voice(AudioClip clip, Sound alias, int playCount)
    {
        public AudioClip Clip { get; } = clip;
        public Sound Alias { get; } = alias;
        public int PlayCount { get; set; } = playCount;
    }
}
