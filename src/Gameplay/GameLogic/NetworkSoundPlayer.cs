using System.Numerics;
using System.Text.Json.Serialization;
using Code.CommonUtil;
using Code.HotUpdate;
using Code.Resource;
using CommonUtil;
using Framework.Singleton;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// The match's sound channel: sounds the server decides, played on the clients either through the object's
/// own audio source, not positioned, or as one of the positional sound players listed here, by index. Clips
/// load by sound path once, misses included; a voice line plays on one client only.
/// </summary>
public sealed class NetworkSoundPlayer : NetworkSingleton<NetworkSoundPlayer>
{
    /// <summary>The positional sound players, in the order their indices name them.</summary>
    [JsonConverter(typeof(PrefabListReference))] public List<Prefab?> soundPlayerPrefabs = new();

    private readonly Dictionary<string, AudioClip?> _clipCache = new(StringComparer.Ordinal);
    private AudioSource? _audioSource;
    private Action<string?> _playSoundClientRpc = null!;
    private Action<int, Vector3> _playSoundPlayerClientRpc = null!;
    private Action<NetworkConnection, string?> _playVoiceClientRpc = null!;

    /// <summary>A client: a voice line (a path such as "Voice/leet/hegrenade01") was played.</summary>
    public event Action<string>? VoicePlayed;

    // Ids follow this order on every peer.
    protected override void OnNetworkInitializeEarly()
    {
        _playSoundClientRpc = RegisterObserversRpc<string?>(OnPlaySound);
        _playSoundPlayerClientRpc = RegisterObserversRpc<int, Vector3>(OnPlaySoundPlayer);
        _playVoiceClientRpc = RegisterTargetRpc<string?>(OnPlayVoice);
    }

    protected override void OnNetworkSingletonAwake() => _audioSource = GetComponent<AudioSource>();

    /// <summary>Server: every client plays the clip at the sound path once.</summary>
    public void PlaySoundClientRpc(string? soundPath) => _playSoundClientRpc(soundPath);

    /// <summary>Server: every client plays the positional sound player with that index at the position.</summary>
    public void PlaySoundPlayerClientRpc(int soundIndex, Vector3 position) => _playSoundPlayerClientRpc(soundIndex, position);

    /// <summary>Server: one client plays the voice line at the sound path once.</summary>
    public void PlayVoiceClientRpc(NetworkConnection connection, string? voicePath) => _playVoiceClientRpc(connection, voicePath);

    private void OnPlaySound(string? soundPath)
    {
        if (LoadClip(soundPath) is { } clip) _audioSource?.PlayOneShot(clip);
    }

    private void OnPlaySoundPlayer(int soundIndex, Vector3 position)
    {
        if (soundIndex < 0 || soundIndex >= soundPlayerPrefabs.Count || soundPlayerPrefabs[soundIndex] is not { } template) return;
        AudioManager.InstanceIn(World)?.PlaySound(template, position);
    }

    private void OnPlayVoice(NetworkConnection _, string? voicePath)
    {
        if (LoadClip(voicePath) is not { } clip || _audioSource == null) return;
        _audioSource.PlayOneShot(clip);
        VoicePlayed?.Invoke(voicePath!);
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
