using System.Text.Json.Serialization;
using Code.Resource;
using CommonUtil;
using GameLogic;
using QEX.Engine.Animation;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using QEX.Net;

namespace Character;

/// <summary>
/// A character's flash: three effects played from curves on the owning client (the white-out, a ghost image
/// frozen from the camera and a ringing ear), reported to the server every tick and kept there as the
/// synchronised degrees the rules read (<see cref="IsFlashed"/>) and a spectator's client mirrors. On a host
/// the server also plays the white-out of the characters it does not own. The server's side is in
/// FlashEffect.Server.cs, the owner's in FlashEffect.Client.cs.
/// </summary>
public sealed partial class FlashEffect : NetworkBehaviour
{
    /// <summary>Share of the ringing's volume as set with the content that a full degree plays at.</summary>
    public const float TinnitusVolumeScale = 0.8f;

    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? flashEffectDegreeCurve;
    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? ghostEffectDegreeCurve;
    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? tinnitusEffectDegreeCurve;

    /// <summary>The camera snapshot behind the ghost image; set by the binder on the character the local view follows.</summary>
    public CameraSpriteRender? cameraSpriteRender;

    /// <summary>Drawn on the character at the synchronised white-out degree, so others see a flashed character glow.</summary>
    public SpriteRenderer? playerFlashEffect;

    /// <summary>Threshold of <see cref="IsFlashed"/>.</summary>
    public float decideFlashedMinDegree = 0.1f;

    /// <summary>Server: client id of the owner of the last flashbang that reached this character.</summary>
    public int lastFlashedClientIdOnServer = -1;

    /// <summary>The ringing plays on a source of its own, so the character's other sounds never cut it off.</summary>
    public AudioSource? tinnitusAudioSource;

    private readonly SyncVar<float> _flashEffectDegreeOnServer = new(0f);
    private readonly SyncVar<float> _tinnitusEffectDegreeOnServer = new(0f);

    private DegreeCurveTimer _flashTimer = null!;
    private DegreeCurveTimer _ghostTimer = null!;
    private DegreeCurveTimer _tinnitusTimer = null!;
    private float _clientClientFlashEffectDegree;
    private float _ghostEffectDegree;
    private float _tinnitusEffectDegree;
    private float _startVolume = 1f;

    public event Action<float>? onFlashEffectDegreeChanged;
    public event Action<float>? onGhostEffectDegreeChanged;

    public float ServerFlashDegree => _flashEffectDegreeOnServer.Value;

    /// <summary>The ringing degree as the server knows it.</summary>
    public float ServerTinnitusDegree => _tinnitusEffectDegreeOnServer.Value;

    public bool IsFlashed() => _flashEffectDegreeOnServer.Value > decideFlashedMinDegree;

    public float ClientFlashEffectDegree
    {
        get => _clientClientFlashEffectDegree;
        set
        {
            _clientClientFlashEffectDegree = Math.Clamp(value, 0f, 1f);
            onFlashEffectDegreeChanged?.Invoke(_clientClientFlashEffectDegree);
        }
    }

    public float GhostEffectDegree
    {
        get => _ghostEffectDegree;
        set
        {
            _ghostEffectDegree = Math.Clamp(value, 0f, 1f);
            onGhostEffectDegreeChanged?.Invoke(_ghostEffectDegree);
        }
    }

    public float TinnitusEffectDegree
    {
        get => _tinnitusEffectDegree;
        set
        {
            _tinnitusEffectDegree = Math.Clamp(value, 0f, 1f);
            if (tinnitusAudioSource != null) tinnitusAudioSource.Volume = _tinnitusEffectDegree * _startVolume * TinnitusVolumeScale;
        }
    }

    /// <summary>Seconds the white-out still plays on this peer.</summary>
    public float FlashEffectRemaining => _flashTimer.Remaining;

    /// <summary>This peer watches the character without owning it.</summary>
    public bool IsSpectatingThisPlayer =>
        !IsOwner && PlayerBinder.InstanceIn(World) is { } binder && binder.BoundPlayer is { } bound && bound == NetworkObject;

    protected override void Awake()
    {
        _flashTimer = new DegreeCurveTimer(flashEffectDegreeCurve);
        _ghostTimer = new DegreeCurveTimer(ghostEffectDegreeCurve);
        _tinnitusTimer = new DegreeCurveTimer(tinnitusEffectDegreeCurve);
        if (tinnitusAudioSource != null) _startVolume = tinnitusAudioSource.Volume;
        _flashEffectDegreeOnServer.OnChange += OnServerFlashDegreeChanged;
        _tinnitusEffectDegreeOnServer.OnChange += OnServerTinnitusDegreeChanged;
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    public void FlashEffectTime(float time) => _flashTimer.Start(time);

    /// <summary>Starts the ghost image and freezes the current view behind it.</summary>
    public void GhostEffectTime(float time)
    {
        _ghostTimer.Start(time);
        cameraSpriteRender?.Render();
    }

    public void TinnitusEffectTime(float time)
    {
        _tinnitusTimer.Start(time);
        PlayTinnitus();
    }

    /// <summary>A spectator's view takes over the watched character's synchronised degrees.</summary>
    public void ApplySpectatorState()
    {
        if (!IsSpectatingThisPlayer) return;
        ClientFlashEffectDegree = _flashEffectDegreeOnServer.Value;
        TinnitusEffectDegree = _tinnitusEffectDegreeOnServer.Value;
        if (TinnitusEffectDegree > FlashEffectSync.TinnitusEpsilon) PlayTinnitus();
    }

    public void ClearSpectatorState()
    {
        if (IsOwner) return;
        TinnitusEffectDegree = 0f;
        tinnitusAudioSource?.Stop();
    }

    protected override void Update()
    {
        var deltaTime = World.Time.DeltaTime;
        if (!IsOwner && IsServer) UpdateServerFlashCurve(deltaTime);
        if (FlashEffectSync.ShouldComputeLocally(IsOwner)) UpdateLocalEffects(deltaTime);
    }

    private void OnServerFlashDegreeChanged(float previous, float next, bool asServer)
    {
        if (playerFlashEffect != null) playerFlashEffect.Color = playerFlashEffect.Color.WithAlpha(next);
        if (FlashEffectSync.ShouldApplyServerDegree(asServer, IsSpectatingThisPlayer)) ClientFlashEffectDegree = next;
    }

    private void OnServerTinnitusDegreeChanged(float previous, float next, bool asServer)
    {
        if (!FlashEffectSync.ShouldApplyServerDegree(asServer, IsSpectatingThisPlayer)) return;
        TinnitusEffectDegree = next;
        if (FlashEffectSync.ShouldTriggerTinnitusSound(previous, next)) PlayTinnitus();
    }

    private void PlayTinnitus() => tinnitusAudioSource?.Play();
}
