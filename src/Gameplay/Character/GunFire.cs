/*
 * Holds what the owner's and the server's side of a gun share: settings, synchronised ammo and
 * scope values, the delegates for network calls, and the spread in degrees. Awake caches the
 * sibling components, hooks the ammo variables and ends with network initialisation, which fills
 * the delegates; they are null until then, so no shot, reload or scope switch may come earlier.
 * Starting a client or server subscribes that side's tick handler and stopping removes it, so a
 * peer that is both runs both. Spread is read from one of two sets of burst state, the server's or
 * the client's, and only a shot writes to that set.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Code.Resource;
using Code.ScriptableObject;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Audio;
using QEX.Net;
using Replay;

namespace Character;

/// <summary>
/// The gun behaviour of a character, on while a gun is in hand. The owner holds the trigger, keeps its own
/// fire clock and plays its shot at once; the server validates the shot, rolls its own pellets, rewinds
/// the players and applies the hits; it also owns reloads, the scope and the rounds. The owner's and every
/// client's side is in GunFire.Client.cs, the server's in GunFire.Server.cs.
/// </summary>
public sealed partial class GunFire : NetworkBehaviour
{
    public const float MaxFireOriginDeviation = 2f;

    /// <summary>Ticks a remote client's shot claim lies behind the last packet tick it heard.</summary>
    public const uint FireTickDelay = 2;

    [JsonConverter(typeof(PrefabReference))] public Prefab? clipEmptySoundPrefab;
    [JsonConverter(typeof(PrefabReference))] public Prefab? tracerPrefab;
    public float tracerSpawnOffset = 1f;
    public string canFireParameterName = "CanFire";
    public string reloadParameterName = "Reload";
    public string reloadedParameterName = "Reloaded";
    public string reloadingParameterName = "Reloading";
    public int hitLayerMask = -1;
    public AudioClip? scopeSound;
    public float headRadius = 0.024f;
    public float bodyRadius = 0.15f;

    public Animator? gunAnimator;
    public IGunFireProperty? GunFireProperty;

    public readonly SyncVar<int> AmmoLeft = new(0);
    public readonly SyncVar<int> BackupAmmoLeft = new(0);
    public readonly SyncVar<bool> CanFire = new(true);
    private readonly SyncVar<bool> _scoped = new(false);
    /// <summary>
    /// The tick from which scoped time is counted, so the spread curve runs from the same
    /// synchronised value on the server and the owner.
    /// </summary>
    private readonly SyncVar<uint> _scopeTick = new(0u);

    private RecoilSimulate? _recoilSimulate;
    private MovementControl? _movementControl;
    private Collider2D? _collider2D;

    private Action<Vector2, Vector2, uint> _fireServerRpc = null!;
    private Action _clipEmptyFireSoundPlayServerRpc = null!;
    private Action _clipEmptyFireSoundPlayClientRpc = null!;
    private Action<ShotEffect> _fireEffectClientRpc = null!;
    private Action _switchScope = null!;
    private Action _playScopeSoundObserversRpc = null!;
    private Action _playReloadAnimation = null!;
    private Action _stopPlayReloadAnimation = null!;
    private Action _reloadServerRpc = null!;

    public event Action<int, int>? onAmmoUpdate;
    public event Action<float>? onScatteringRangeChange;
    public event Action? Reloaded;
    public event Action? Fired;

    /// <summary>A client received a shot's effect, with the number of pellet directions it carried.</summary>
    public event Action<int>? FireEffectReceived;

    public bool IsScoped => _scoped.Value;

    private float Now => (float)World.Time.FixedTime;
    /// <summary>
    /// Without a time manager the tick and its length are both 0, so scoped time comes out as 0
    /// seconds.
    /// </summary>
    private uint CurrentTick => TimeManager?.Tick ?? 0;
    private double TickDelta => TimeManager?.TickDelta ?? 0.0;
    private Transform SoundAnchor => Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;

    protected override void Awake()
    {
        _recoilSimulate = GetComponent<RecoilSimulate>();
        _movementControl = GetComponent<MovementControl>();
        _collider2D = GetComponent<Collider2D>();
        // The method is bound to a delegate once here, so using it for a shot creates no new one.
        _castPellets = CastPellets;
        // Either variable reports both numbers, the changed one from the callback and the other
        // from its current value: a clip going from 30 to 29 with 90 in reserve raises (29, 90).
        AmmoLeft.OnChange += (_, clip, _) => onAmmoUpdate?.Invoke(clip, BackupAmmoLeft.Value);
        BackupAmmoLeft.OnChange += (_, reserve, _) => onAmmoUpdate?.Invoke(AmmoLeft.Value, reserve);
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    /// <summary>
    /// Calls registered with RunLocally also execute their handler on the server that sends them;
    /// the reload and scope-sound handlers must therefore work there as well as on clients.
    /// </summary>
    protected override void OnNetworkInitializeEarly()
    {
        _fireServerRpc = RegisterServerRpc<Vector2, Vector2, uint>(OnFireServerRpc);
        _clipEmptyFireSoundPlayServerRpc = RegisterServerRpc(_ => OnClipEmptyServer());
        _clipEmptyFireSoundPlayClientRpc = RegisterObserversRpc(OnClipEmptyClient);
        _fireEffectClientRpc = RegisterObserversRpc<ShotEffect>(OnFireEffect, ObserversRpcOptions.WithTickState);
        _switchScope = RegisterServerRpc(_ => OnSwitchScope());
        _playScopeSoundObserversRpc = RegisterObserversRpc(OnPlayScopeSound, ObserversRpcOptions.RunLocally);
        _playReloadAnimation = RegisterObserversRpc(OnPlayReloadAnimation, ObserversRpcOptions.RunLocally);
        _stopPlayReloadAnimation = RegisterObserversRpc(OnStopPlayReloadAnimation, ObserversRpcOptions.RunLocally);
        _reloadServerRpc = RegisterServerRpc(_ => Reload());
    }

    protected override void OnStartClient() => TimeManager!.OnTick += ClientTick;
    protected override void OnStopClient() => TimeManager!.OnTick -= ClientTick;
    protected override void OnStartServer() => TimeManager!.OnTick += ServerTick;
    protected override void OnStopServer() => TimeManager!.OnTick -= ServerTick;

    protected override void OnDisable()
    {
        // The owner lets go of the trigger here, so a trigger held while the gun is put away is
        // not still down when the behaviour is enabled again.
        if (IsOwner) _trigger = false;
    }

    // ----- spread -----

    /// <summary>The spread cone in degrees for the next shot on this peer.</summary>
    public float GetRandomScatteringRange() => GetRandomScatteringRange(atShot: false);

    /// <summary>
    /// With atShot false nothing is written, so the spread may be read at any moment without
    /// disturbing the decay. With atShot true the result becomes the value the next decay starts
    /// from.
    /// </summary>
    private float GetRandomScatteringRange(bool atShot)
    {
        var property = GunFireProperty;
        if (property == null) return 0f;
        // A peer that is both server and client uses the server's burst state here, even for its
        // own character.
        var serverSide = IsServer;
        var count = serverSide ? _continuityFireCount : _clientContinuityFireCount;
        var stored = serverSide ? _continuityFireRandomScatteringRange : _clientScatteringRange;
        var storedTime = serverSide ? _scatteringStoredTime : _clientScatteringStoredTime;
        // Example: shot 16 of a 30-round clip gives progress 15/30 = 0.5, eased to 0.5, and with a
        // scattering of 6 that is 3 degrees. If 4 was stored 0.25 s ago and recovery is 8 per
        // second, 2 is left, so the larger 3 wins.
        var burst = GunScatteringMath.Burst(count, property.AmmoPerClip, property.ContinuityFireRandomScattering, stored,
            Now - storedTime, property.ContinuityFireRandomScatteringRecoverSpeed);
        if (atShot)
        {
            // Value and time belong together: a new value with an old time would decay at once by
            // the whole gap since the earlier shot.
            if (serverSide) { _continuityFireRandomScatteringRange = burst; _scatteringStoredTime = Now; }
            else { _clientScatteringRange = burst; _clientScatteringStoredTime = Now; }
        }
        var move = GunScatteringMath.Movement(_movementControl?.Speed ?? 0f);
        if (_scoped.Value)
        {
            // The unchecked subtraction survives the tick counter wrapping round: from 4294967290
            // to 4 it still gives 10 ticks, which at 0.02 s each is 0.2 s.
            var scopedSeconds = (float)(unchecked(CurrentTick - _scopeTick.Value) * TickDelta);
            // Scoped, the curve over time takes the place of the base spread, and a missing curve
            // adds nothing.
            return burst + move * property.ScopedMoveRandomScattering + (property.ScopedTimeRandomScatteringRangeCurve?.Evaluate(scopedSeconds) ?? 0f);
        }
        return burst + move * property.MoveRandomScattering + property.BaseRandomScattering;
    }

    /// <summary>
    /// The spread is the full cone, so a pellet turns by at most half of it to either side: a roll
    /// of 0.75 in a 6 degree cone gives 4.5 - 3 = 1.5.
    /// </summary>
    private float RollPellet(float spread) => (float)EffectRandom.Of(World).NextDouble() * spread - spread / 2f;

    /// <summary>
    /// Positive degrees turn counter-clockwise with Y up: (1, 0) by 90 becomes (0, 1).
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * EngineMath.Deg2Rad;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    // ----- every peer: observers calls that also run on the server -----

    private void OnPlayReloadAnimation()
    {
        // A reload already playing is neither restarted nor recorded a second time.
        if (gunAnimator == null || gunAnimator.GetBool(reloadingParameterName)) return;
        // A one-shot reload is a bool that stays on until OnStopPlayReloadAnimation clears it,
        // while the other kind is a trigger the animator consumes by itself.
        if (GunFireProperty is { OneShotReload: true }) gunAnimator.SetBool(reloadParameterName, true);
        else gunAnimator.SetTrigger(reloadParameterName);
        ReplayRecorder.TryRecordReload(this, true);
    }

    private void OnStopPlayReloadAnimation()
    {
        if (GunFireProperty is { OneShotReload: true } && gunAnimator != null) gunAnimator.SetBool(reloadParameterName, false);
        ReplayRecorder.TryRecordReload(this, false);
    }

    private void OnPlayScopeSound()
    {
        if (scopeSound != null && gunAnimator?.GetComponent<AudioSource>() is { } source) source.PlayOneShot(scopeSound);
    }
}
