using Code.CommonUtil;
using Code.HotUpdate;
using Framework.Singleton;
using QEX.Engine.Audio;

namespace GameLogic;

/// <summary>
/// The match's sound channel: sounds the server decides, played on the clients through the object's own
/// audio source, not positioned. Clips load by sound path once, misses included. It is partial for now:
/// only the clip played on every client exists; the positional sound players and the voice lines for one
/// client come with the match session.
/// </summary>
public sealed class NetworkSoundPlayer : NetworkSingleton<NetworkSoundPlayer>
{
    private readonly Dictionary<string, AudioClip?> _clipCache = new(StringComparer.Ordinal);
    private AudioSource? _audioSource;
    private Action<string?> _playSoundClientRpc = null!;

    protected override void OnNetworkInitializeEarly()
    {
        _playSoundClientRpc = RegisterObserversRpc<string?>(OnPlaySound);
    }

    protected override void OnNetworkSingletonAwake() => _audioSource = GetComponent<AudioSource>();

    /// <summary>Server: every client plays the clip at the sound path once.</summary>
    public void PlaySoundClientRpc(string? soundPath) => _playSoundClientRpc(soundPath);

    private void OnPlaySound(string? soundPath)
    {
        if (LoadClip(soundPath) is { } clip) _audioSource?.PlayOneShot(clip);
    }

    /// <summary>The clip at a sound path ("Assets/Bundles/Sounds/" + path + ".wav"), or null; each path loads once.</summary>
    public AudioClip? LoadClip(string? soundPath)
    {
        if (string.IsNullOrEmpty(soundPath)) return null;
        if (_clipCache.TryGetValue(soundPath, out var cached)) return cached;
        AudioClip? clip = null;
        if (SoundLoader.Load(soundPath) is { } sound)
        {
            try
            {
                clip = AudioClip.FromWav(sound.Name, sound.Bytes);
            }
            catch (InvalidDataException e)
            {
                SDebug.LogWarning("[Resource] 音效加载失败 path=" + soundPath + ": " + e.Message);
            }
        }
        _clipCache[soundPath] = clip;
        return clip;
    }
}
