using Code.Framework.Singleton;
using QEX.Engine.Audio;

namespace CommonUtil;

/// <summary>
/// The main menu's music: an endless shuffle of the true tracks; rarely a fake track first, cut off by
/// the "wrong" sound before the true shuffle begins.
/// </summary>
public sealed class MainMenuBgm : MonoSingleton<MainMenuBgm>
{
    public List<AudioClip> trueBgmList = new();
    public List<AudioClip> fakeBgmList = new();
    public AudioClip? wrongSound;
    public bool playOnAwake;
    public float fakeProbability = 0.01f;

    private AudioSource? _audioSource;

    public bool IsPlaying => _audioSource is { IsPlaying: true };

    public void Play()
    {
        if (Random.Shared.NextSingle() < fakeProbability) PlayFakeBgm();
        else PlayTrueBgm();
    }

    public void PlayTrueBgm()
    {
        if (trueBgmList.Count == 0) return;
        var track = trueBgmList[Random.Shared.Next(trueBgmList.Count)];
        PlayClip(track);
        Invoke(PlayTrueBgm, track.Length);
    }

    public void PlayFakeBgm()
    {
        if (fakeBgmList.Count == 0) return;
        var track = fakeBgmList[Random.Shared.Next(fakeBgmList.Count)];
        PlayClip(track);
        Invoke(PlayWrongSound, track.Length);
        Invoke(PlayTrueBgm, track.Length + (wrongSound?.Length ?? 0f));
    }

    public void PlayWrongSound()
    {
        if (wrongSound != null) PlayClip(wrongSound);
    }

    /// <summary>Cancels the pending track changes and stops the music.</summary>
    public void Stop()
    {
        CancelInvoke();
        _audioSource?.Stop();
    }

    protected override void OnAwake()
    {
        _audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        if (playOnAwake) Play();
    }

    private void PlayClip(AudioClip clip)
    {
        if (_audioSource == null) return;
        _audioSource.Clip = clip;
        _audioSource.Play();
    }
}
