using QEX.Engine.Audio;

namespace QEX.Engine.Raylib;

/// <summary>
/// The device of a machine without sound hardware: it reads sounds as a real one would and keeps each
/// voice playing for its sound's length, on the clock the player advances, but makes no sound.
/// </summary>
internal sealed class SilentSoundDevice : ISoundDevice
{
    private readonly Dictionary<int, float> _lengths = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextId;

    public int Load(AudioClip clip, string? path)
    {
        float length;
        if (clip.WavBytes != null)
        {
            if (!WavHeader.TryReadLength(clip.WavBytes, out length)) return -1;
        }
        else if (path == null || !File.Exists(path)) return -1;
        else if (!path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || !WavHeader.TryReadLength(File.ReadAllBytes(path), out length)) length = clip.Length;
        _lengths[++_nextId] = length;
        return _nextId;
    }

    public void Unload(int sound) => _lengths.Remove(sound);

    public int AddVoice(int sound)
    {
        _voices[++_nextId] = new Voice(_lengths[sound]);
        return _nextId;
    }

    public void RemoveVoice(int voice) => _voices.Remove(voice);

    public void Set(int voice, float volume, float pitch) => _voices[voice].Pitch = pitch;

    public void Play(int voice)
    {
        var v = _voices[voice];
        v.Left = v.Length / v.Pitch;
    }

    public void Stop(int voice) => _voices[voice].Left = 0f;

    public bool IsPlaying(int voice) => _voices[voice].Left > 0f;

    public void Advance(float seconds)
    {
        foreach (var voice in _voices.Values) voice.Left -= seconds;
    }

    private sealed class Voice(float length)
    {
        public float Length { get; } = length;
        public float Pitch { get; set; } = 1f;
        public float Left { get; set; }
    }
}
