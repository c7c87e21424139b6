using QEX.Engine;
using QEX.Engine.Audio;

namespace CommonUtil;

/// <summary>Ambient sound that moves on to another random clip shortly before the current one ends.</summary>
public sealed class EnvironmentSoundsMaker : Component
{
    /// <summary>Seconds left in a clip at which the next one starts.</summary>
    public float changeClipLeftTime = 1f;

    private AudioSource? _audioSource;
    private AudioClipsStore? _audioClipsStore;

    public void ChangeAudioClip()
    {
        if (_audioSource == null || _audioClipsStore == null) return;
        _audioSource.Clip = _audioClipsStore.GetRandomAudioClip();
        _audioSource.Play();
    }

    protected override void Awake()
    {
        _audioSource = GetComponent<AudioSource>();
        _audioClipsStore = GetComponent<AudioClipsStore>();
    }

    protected override void Start() => ChangeAudioClip();

    protected override void Update()
    {
        // A clip of unknown length (0) plays until the device ends it.
        if (_audioSource is not { IsPlaying: true, Clip: { Length: > 0f } clip }) return;
        if (clip.Length - _audioSource.Time <= changeClipLeftTime) ChangeAudioClip();
    }
}
