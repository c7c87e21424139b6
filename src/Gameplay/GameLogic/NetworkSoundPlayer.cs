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
/// load by sound path once, misses included; a voice line plays on one client only. The radio volume
/// scale multiplies the source's own volume and follows changes of the scene value.
/// </summary>
public sealed class NetworkSoundPlayer : NetworkSingleton<NetworkSoundPlayer>
{
    /// <summary>The positional sound players, in the order their indices name them.</summary>
    [JsonConverter(typeof(PrefabListReference))] public List<Prefab?> soundPlayerPrefabs = new();

    public const float MinRadioVolumeScale = 0f;
    public const float MaxRadioVolumeScale = 2f;

    /// <summary>Scale of the radio and voice lines, between <see cref="MinRadioVolumeScale"/> and <see cref="MaxRadioVolumeScale"/>.</summary>
    public float radioVolumeScale = 1f;

    private float _baseVolume;
    private float _lastRadioVolumeScale = float.MinValue;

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

    protected override void OnNetworkSingletonAwake()
    {
        _audioSource = GetComponent<AudioSource>();
        _baseVolume = _audioSource?.Volume ?? 1f;
        ApplyRadioVolume();
    }

    protected override void Update()
    {
        if (!ApproximatelyEqual(radioVolumeScale, _lastRadioVolumeScale)) ApplyRadioVolume();
    }

    private void ApplyRadioVolume()
    {
        _lastRadioVolumeScale = radioVolumeScale;
        if (_audioSource != null) _audioSource.Volume = Math.Clamp(radioVolumeScale, MinRadioVolumeScale, MaxRadioVolumeScale) * _baseVolume;
    }

    /// <summary>Equal within a millionth of the larger magnitude, and never closer than eight times the smallest float.</summary>
    public static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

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
