/*
 * Loads clips as raylib sounds and plays them through aliases, both addressed by integer ids. A
 * caller loads a clip, adds voices to the id it gets back, then sets, plays and polls each voice
 * until it removes it. Sounds and voices draw ids from one counter, so no id names both.
 */
using QEX.Engine.Audio;
using Raylib_cs;

namespace QEX.Engine.Raylib;

/// <summary>raylib's audio device: sounds are raylib sounds, voices are sound aliases sharing their samples.</summary>
internal sealed class RaylibSoundDevice : ISoundDevice
{
    private readonly Dictionary<int, Sound> _sounds = new();
    private readonly Dictionary<int, Sound> _voices = new();
    private int _nextId;

    /// <summary>
    /// Embedded WAV bytes win over the path. Failure returns -1, which no real id equals because
    /// ids start at 1.
    /// </summary>
    public int Load(AudioClip clip, string? path)
    {
        var sound = clip.WavBytes != null ? FromWav(clip.WavBytes) : path != null ? FromFile(path) : null;
        if (sound is not { } loaded) return -1;
        _sounds[++_nextId] = loaded;
        return _nextId;
    }

    /// <summary>
    /// Remove a sound's voices first, since they play from its samples.
    /// </summary>
    public void Unload(int sound)
    {
        if (_sounds.Remove(sound, out var s)) Raylib_cs.Raylib.UnloadSound(s);
    }

    /// <summary>
    /// An id that is not loaded, -1 included, throws KeyNotFoundException.
    /// </summary>
    public int AddVoice(int sound)
    {
        _voices[++_nextId] = Raylib_cs.Raylib.LoadSoundAlias(_sounds[sound]);
        return _nextId;
    }

    public void RemoveVoice(int voice)
    {
        if (!_voices.Remove(voice, out var alias)) return;
        Raylib_cs.Raylib.StopSound(alias);
        Raylib_cs.Raylib.UnloadSoundAlias(alias);
    }

    public void Set(int voice, float volume, float pitch)
    {
        Raylib_cs.Raylib.SetSoundVolume(_voices[voice], volume);
        Raylib_cs.Raylib.SetSoundPitch(_voices[voice], pitch);
    }

    public void Play(int voice) => Raylib_cs.Raylib.PlaySound(_voices[voice]);

    public void Stop(int voice) => Raylib_cs.Raylib.StopSound(_voices[voice]);

    public bool IsPlaying(int voice) => Raylib_cs.Raylib.IsSoundPlaying(_voices[voice]);

    /// <summary>
    /// Empty because raylib's audio thread moves playback on.
    /// </summary>
    public void Advance(float seconds)
    {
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
        // The sound holds its own samples by now.
        Raylib_cs.Raylib.UnloadWave(wave);
        return Raylib_cs.Raylib.IsSoundValid(sound) ? sound : null;
    }
}
