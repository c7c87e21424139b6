using GameLogic;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Net;

namespace CommonUtil;

/// <summary>
/// Sounds that animation events of a character's parts play. <see cref="PlaySoundLocal"/> sounds only for
/// the character this client views, so its own reload clicks are not heard from every other character.
/// </summary>
public sealed class AnimationSoundPlayer : Component
{
    public List<AudioClip> audioClips = new();

    private AudioSource? _audioSource;
    private NetworkObject? _player;
    private bool _isBoundPlayer = true;
    private bool _subscribed;

    /// <summary>Plays the clip at that index; an index outside the list plays nothing.</summary>
    public void PlaySound(int clipIndex)
    {
        if (_audioSource == null || clipIndex < 0 || clipIndex >= audioClips.Count) return;
        _audioSource.Clip = audioClips[clipIndex];
        _audioSource.Play();
    }

    public void PlaySoundLocal(int clipIndex)
    {
        if (_isBoundPlayer) PlaySound(clipIndex);
    }

    public void OnBoundPlayerChanged()
    {
        var bound = PlayerBinder.InstanceIn(World)?.BoundPlayer;
        _isBoundPlayer = bound != null && bound == _player;
    }

    protected override void Awake()
    {
        _player = GetComponentInParent<NetworkObject>(includeInactive: true);
        _audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        if (ClientStarted) OnBoundPlayerChanged();
    }

    protected override void Start()
    {
        if (!ClientStarted) return;
        OnBoundPlayerChanged();
        PlayerBindingEvents.Of(World).OnBoundPlayerChanged += OnBoundPlayerChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) PlayerBindingEvents.Of(World).OnBoundPlayerChanged -= OnBoundPlayerChanged;
        _subscribed = false;
    }

    private bool ClientStarted => NetworkManager.Of(World)?.IsClientStarted == true;
}
