using QEX.Engine.Audio;

namespace QEX.Engine.Raylib;

/// <summary>
/// What the audio player asks of a sound device: loaded sounds and voices over them (one per playing
/// source or one-shot), by id.
/// </summary>
internal interface ISoundDevice
{
    /// <summary>A loaded sound of the clip's WAV bytes or of the file at the path; -1 when it cannot be read.</summary>
    int Load(AudioClip clip, string? path);

    void Unload(int sound);

    /// <summary>A new voice playing the loaded sound; it is stopped until played.</summary>
    int AddVoice(int sound);

    void RemoveVoice(int voice);

    void Set(int voice, float volume, float pitch);

    /// <summary>Starts the voice from the beginning.</summary>
    void Play(int voice);

    void Stop(int voice);

    bool IsPlaying(int voice);

    /// <summary>Real time passed since the last call; a device that plays nothing keeps its clock with it.</summary>
    void Advance(float seconds);
}
