using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;
using Code.CommonUtil;
using Code.Entity;
using Code.Resource;
using Code.ScriptableObject;
using CommonUtil;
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
/// the players and applies the hits; it also owns reloads, the scope and the rounds.
/// </summary>
public sealed class GunFire : NetworkBehaviour
{
    public const float MaxFireOriginDeviation = 2f;
    private const int MaxHitsPerPellet = 10;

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
    private readonly SyncVar<uint> _scopeTick = new(0u);

    private RecoilSimulate? _recoilSimulate;
    private MovementControl? _movementControl;
    private Collider2D? _collider2D;
    private float _lastFireTime = float.NegativeInfinity;
    private int _continuityFireCount;
    private float _clientLastFireTime = float.NegativeInfinity;
    private int _clientContinuityFireCount;
    private bool _trigger;
    private float _continuityFireRandomScatteringRange;
    private float _scatteringStoredTime;
    private float _clientScatteringRange;
    private float _clientScatteringStoredTime;
    private Vector2[] _fireDirectionsCache = Array.Empty<Vector2>();
    private readonly ReloadGate _reloadGate = new();
    private readonly Random _random = new();

    private Action<Vector2, Vector2, uint> _fireServerRpc = null!;
    private Action _clipEmptyFireSoundPlayServerRpc = null!;
    private Action _clipEmptyFireSoundPlayClientRpc = null!;
    private Action<Vector2, Vector2[]> _fireEffectClientRpc = null!;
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
    private uint CurrentTick => TimeManager?.Tick ?? 0;
    private Transform SoundAnchor => Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;

    protected override void Awake()
    {
        _recoilSimulate = GetComponent<RecoilSimulate>();
        _movementControl = GetComponent<MovementControl>();
        _collider2D = GetComponent<Collider2D>();
        AmmoLeft.OnChange += (_, clip, _) => onAmmoUpdate?.Invoke(clip, BackupAmmoLeft.Value);
        BackupAmmoLeft.OnChange += (_, reserve, _) => onAmmoUpdate?.Invoke(AmmoLeft.Value, reserve);
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    protected override void OnNetworkInitializeEarly()
    {
        _fireServerRpc = RegisterServerRpc<Vector2, Vector2, uint>(OnFireServerRpc);
        _clipEmptyFireSoundPlayServerRpc = RegisterServerRpc(_ => OnClipEmptyServer());
        _clipEmptyFireSoundPlayClientRpc = RegisterObserversRpc(OnClipEmptyClient);
        _fireEffectClientRpc = RegisterObserversRpc<Vector2, Vector2[]>(OnFireEffect);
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
        if (IsOwner) _trigger = false;
    }

    // ----- owner -----

    public void PullTrigger()
    {
        if (!Enabled) return;
        _trigger = true;
        if (GunFireProperty is { FullAuto: false }) Fire();
    }

    public void ReleaseTrigger()
    {
        if (Enabled) _trigger = false;
    }

    public void SwitchScope() => _switchScope();

    public void ReloadServerRpc() => _reloadServerRpc();

    private void ClientTick()
    {
        if (!Enabled || GunFireProperty == null) return;
        if (Now - _clientLastFireTime >= GunFireProperty.ContinuityFireInterval) _clientContinuityFireCount = 0;
        onScatteringRangeChange?.Invoke(GetRandomScatteringRange());
        if (_trigger && GunFireProperty.FullAuto) Fire();
    }

    /// <summary>The owner's shot: effects at once, then the claim to the server.</summary>
    public void Fire()
    {
        var property = GunFireProperty;
        if (property == null || !CanFire.Value || gunAnimator == null || !gunAnimator.GetBool(canFireParameterName)) return;
        if (Now - _clientLastFireTime < property.FireInterval) return;
        _clientLastFireTime = Now;
        if (AmmoLeft.Value <= 0)
        {
            _clipEmptyFireSoundPlayServerRpc();
            return;
        }
        var shotNumber = ++_clientContinuityFireCount;
        _recoilSimulate?.Fire(shotNumber);
        gunAnimator.SetTrigger(AnimationStrings.Fire);
        PlayFireSound();

        var aim = Rotate(Transform.Up, _recoilSimulate?.OffsetAngle ?? 0f);
        var spread = GetRandomScatteringRange(atShot: true);
        for (var i = 0; i < property.BulletPerShot; i++)
            ShootTracer(Transform.Position2D, Rotate(aim, RollPellet(spread)));
        _fireServerRpc(Transform.Position2D, aim, IsServer ? CurrentTick : FireTick(TimeManager?.LastPacketTick ?? 0));
    }

    /// <summary>
    /// The tick a remote client claims for its shot: the last packet tick minus 2, never below 0. A host's own
    /// client sees the present, so it claims the current tick and nobody is rewound.
    /// </summary>
    public static uint FireTick(uint lastPacketTick) => lastPacketTick >= 2 ? lastPacketTick - 2 : 0;

    // ----- spread -----

    /// <summary>The spread cone in degrees for the next shot on this peer.</summary>
    public float GetRandomScatteringRange() => GetRandomScatteringRange(atShot: false);

    private float GetRandomScatteringRange(bool atShot)
    {
        var property = GunFireProperty;
        if (property == null) return 0f;
        var serverSide = IsServer;
        var count = serverSide ? _continuityFireCount : _clientContinuityFireCount;
        var stored = serverSide ? _continuityFireRandomScatteringRange : _clientScatteringRange;
        var storedTime = serverSide ? _scatteringStoredTime : _clientScatteringStoredTime;
        var burst = GunScatteringMath.Burst(count, property.AmmoPerClip, property.ContinuityFireRandomScattering, stored,
            Now - storedTime, property.ContinuityFireRandomScatteringRecoverSpeed);
        if (atShot)
        {
            if (serverSide) { _continuityFireRandomScatteringRange = burst; _scatteringStoredTime = Now; }
            else { _clientScatteringRange = burst; _clientScatteringStoredTime = Now; }
        }
        var move = GunScatteringMath.Movement(_movementControl?.Speed ?? 0f);
        if (_scoped.Value)
        {
            var scopedSeconds = (float)(unchecked(CurrentTick - _scopeTick.Value) * (TimeManager?.TickDelta ?? 0.0));
            return burst + move * property.ScopedMoveRandomScattering + (property.ScopedTimeRandomScatteringRangeCurve?.Evaluate(scopedSeconds) ?? 0f);
        }
        return burst + move * property.MoveRandomScattering + property.BaseRandomScattering;
    }

    private float RollPellet(float spread) => (float)_random.NextDouble() * spread - spread / 2f;

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * EngineMath.Deg2Rad;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    // ----- server -----

    private void ServerTick()
    {
        if (!Enabled || GunFireProperty == null) return;
        if (gunAnimator != null) _reloadGate.Tick(Now, gunAnimator.GetBool(reloadingParameterName));
        if (Now - _lastFireTime >= GunFireProperty.ContinuityFireInterval) _continuityFireCount = 0;
        if (gunAnimator == null || !gunAnimator.GetBool(reloadedParameterName)) return;
        gunAnimator.SetBool(reloadedParameterName, false);
        Reloaded?.Invoke();
        if (GunFireProperty.OneShotReload && (AmmoLeft.Value >= GunFireProperty.AmmoPerClip || BackupAmmoLeft.Value <= 0))
            StopPlayReloadAnimation();
    }

    public void Reload()
    {
        var property = GunFireProperty;
        if (!Enabled || property == null || _reloadGate.IsBusy || BackupAmmoLeft.Value <= 0 || AmmoLeft.Value >= property.AmmoPerClip) return;
        if (gunAnimator != null && gunAnimator.GetBool(reloadingParameterName)) return;
        _reloadGate.OnAccepted(Now);
        UnScope();
        _playReloadAnimation();
    }

    /// <summary>Moves rounds from the reserve into the clip as a finished reload would, without animation.</summary>
    public void RefillAmmo() => Reloaded?.Invoke();

    public void StopPlayReloadAnimation() => _stopPlayReloadAnimation();

    private void OnPlayReloadAnimation()
    {
        if (gunAnimator == null || gunAnimator.GetBool(reloadingParameterName)) return;
        if (GunFireProperty is { OneShotReload: true }) gunAnimator.SetBool(reloadParameterName, true);
        else gunAnimator.SetTrigger(reloadParameterName);
        ReplayRecorder.TryRecordReload(this, true);
    }

    private void OnStopPlayReloadAnimation()
    {
        if (GunFireProperty is { OneShotReload: true } && gunAnimator != null) gunAnimator.SetBool(reloadParameterName, false);
        ReplayRecorder.TryRecordReload(this, false);
    }

    private void OnSwitchScope()
    {
        if (!Enabled || GunFireProperty is not { CanScoped: true }) return;
        if (_scoped.Value) UnScope();
        else Scope();
    }

    public void Scope()
    {
        var property = GunFireProperty;
        if (!Enabled || property is not { CanScoped: true } || _scoped.Value) return;
        if (Now - _lastFireTime < property.FireInterval || gunAnimator == null || !gunAnimator.GetBool(canFireParameterName)) return;
        _scoped.Value = true;
        _scopeTick.Value = CurrentTick;
        _playScopeSoundObserversRpc();
        ReplayRecorder.TryRecordClip3D(scopeSound, gunAnimator.Transform.Position);
    }

    public void UnScope()
    {
        if (!Enabled || GunFireProperty is not { CanScoped: true } || !_scoped.Value) return;
        _scoped.Value = false;
        _playScopeSoundObserversRpc();
        if (gunAnimator != null) ReplayRecorder.TryRecordClip3D(scopeSound, gunAnimator.Transform.Position);
    }

    private void OnPlayScopeSound()
    {
        if (scopeSound != null && gunAnimator?.GetComponent<AudioSource>() is { } source) source.PlayOneShot(scopeSound);
    }

    private void OnClipEmptyServer()
    {
        _clipEmptyFireSoundPlayClientRpc();
        ReplayRecorder.TryRecordSound3D(clipEmptySoundPrefab, SoundAnchor.Position);
    }

    private void OnClipEmptyClient()
    {
        if (clipEmptySoundPrefab != null) AudioManager.InstanceIn(World)?.PlaySound(clipEmptySoundPrefab, SoundAnchor);
    }

    public bool CanFireNow()
    {
        var property = GunFireProperty;
        return Enabled && property != null && CanFire.Value && gunAnimator != null && gunAnimator.GetBool(canFireParameterName)
               && Now - _lastFireTime >= property.FireInterval && AmmoLeft.Value > 0;
    }

    /// <summary>A bot's shot along its facing.</summary>
    public void ServerFire() => ServerFire(Transform.Up);

    public void ServerFire(Vector2 direction)
    {
        if (!IsServer || !CanFireNow()) return;
        FireServerInternal(Transform.Position2D, direction, CurrentTick);
    }

    private void OnFireServerRpc(Vector2 position, Vector2 direction, uint fireTick, NetworkConnection sender)
    {
        if (!IsServer || !CanFireNow()) return;
        if (!FireOriginValidator.TryNormalizeAim(direction, out var aim)) return;
        FireServerInternal(position, aim, fireTick);
    }

    /// <summary>The authoritative shot: checks, pellets, effect, rewound rays, then the hits.</summary>
    public void FireServerInternal(Vector2 position, Vector2 direction, uint fireTick)
    {
        var property = GunFireProperty;
        if (property == null || !FireOriginValidator.IsFireTickNotFuture(fireTick, CurrentTick)) return;
        if (!FireOriginValidator.IsOriginTrusted(position, Transform.Position2D, MaxFireOriginDeviation))
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "开火起点异常被拦截:客户端起点 {0},服务器位置 {1}", position, Transform.Position));
            return;
        }
        StopPlayReloadAnimation();
        _lastFireTime = Now;
        _continuityFireCount++;
        var pellets = Math.Max(0, property.BulletPerShot);
        if (_fireDirectionsCache.Length != pellets) _fireDirectionsCache = new Vector2[pellets];
        var spread = GetRandomScatteringRange(atShot: true);
        for (var i = 0; i < pellets; i++) _fireDirectionsCache[i] = Rotate(direction, RollPellet(spread));
        _fireEffectClientRpc(position, _fireDirectionsCache);
        ReplayRecorder.TryRecordFire(this, _fireDirectionsCache);

        var range = LastKeyTime(property.DamageAttenuationByDistanceCurve);
        var filter = ContactFilter2D.FromLayerMask(hitLayerMask, useTriggers: true);
        var lag = LagCompensation.InstanceIn(World);
        foreach (var pellet in _fireDirectionsCache)
        {
            var hits = new RaycastHit2D[MaxHitsPerPellet];
            var centres = new Vector2[MaxHitsPerPellet];
            var count = 0;
            void Cast()
            {
                count = World.Physics.Raycast(position, pellet, filter, hits, range);
                for (var i = 0; i < count; i++) centres[i] = hits[i].Transform?.Position2D ?? hits[i].Point;
            }
            if (lag != null) lag.RunInBacktrack(Cast, fireTick);
            else Cast();
            WalkHits(property, pellet, hits, centres, count);
        }
        Fired?.Invoke();
        UnScope();
    }

    private static float LastKeyTime(AnimationCurve? curve) => curve is { Length: > 0 } ? curve[curve.Length - 1].Time : 0f;

    private void WalkHits(IGunFireProperty property, Vector2 pellet, RaycastHit2D[] hits, Vector2[] centres, int count)
    {
        var damaged = 0;
        var throughSmoke = false;
        var smokeLayer = LayerMask.NameToLayer(GameObjectTags.Smoke);
        for (var i = 0; i < count; i++)
        {
            if (damaged >= property.MaxHitPlayerNumber) return;
            var hit = hits[i];
            if (hit.Collider == null || ReferenceEquals(hit.Collider, _collider2D)) continue;
            var target = hit.Collider.GameObject;
            var damageable = target.GetComponent<IBeHurt>() != null;
            var stopper = target.GetComponent<IBulletStopper>() != null;
            var action = BulletHitRule.Resolve(smokeLayer >= 0 && target.Layer == smokeLayer, damageable, stopper);
            if (action == BulletHitAction.Ignore)
            {
                throughSmoke = true;
                continue;
            }
            if (action == BulletHitAction.Stop) return;

            var (hitType, factor) = stopper ? (HitType.Body, 1f) : Classify(pellet, hit.Point, centres[i], property);
            var hurt = new HurtInfo
            {
                FromPlayerInfo = BotPlayerInfoHolder.Resolve(this),
                Damage = factor * (property.DamageAttenuationByDistanceCurve?.Evaluate(Vector2.Distance(Transform.Position2D, hit.Point)) ?? 0f),
                HurtPoint = hit.Point,
                HurtDirection = pellet,
                ItemTypeId = GetComponent<ItemManage>()?.ItemTypeInHand?.typeId,
                HitType = hitType,
                DamageMultiplier = factor,
                ArmorPenetration = property.ArmorPenetration,
                KillThroughSmoke = throughSmoke,
                CanBlindKill = true,
                IsSlowDown = true,
                NoScope = property.CanScoped && !_scoped.Value,
            };
            HurtDelivery.Deliver(target, hurt);
            if (action == BulletHitAction.DamageAndStop) return;
            damaged++;
        }
    }

    /// <summary>Head within <see cref="headRadius"/> of the centre, body within <see cref="bodyRadius"/>, else a limb.</summary>
    public (HitType, float) Classify(Vector2 pellet, Vector2 hitPoint, Vector2 centre, IGunFireProperty property)
    {
        var toCentre = centre - hitPoint;
        var distance = toCentre.Length();
        var angle = distance > 0f && pellet.LengthSquared() > 0f
            ? MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(pellet), toCentre / distance), -1f, 1f)) * EngineMath.Rad2Deg
            : 0f;
        if (WithinCone(angle, headRadius, distance)) return (HitType.Head, property.HeadDamageCoefficient);
        if (WithinCone(angle, bodyRadius, distance)) return (HitType.Body, 1f);
        return (HitType.Limb, property.LimbDamageCoefficient);
    }

    private static bool WithinCone(float angle, float radius, float distance)
    {
        if (distance <= 0f) return true;
        var ratio = radius / distance;
        return ratio <= 1f && angle <= MathF.Asin(ratio) * EngineMath.Rad2Deg;
    }

    // ----- every client -----

    private void OnFireEffect(Vector2 firePosition, Vector2[] fireDirections)
    {
        FireEffectReceived?.Invoke(fireDirections.Length);
        if (IsOwner) return;
        foreach (var direction in fireDirections) ShootTracer(firePosition, direction);
        PlayFireSound();
        gunAnimator?.SetTrigger(AnimationStrings.Fire);
    }

    private void PlayFireSound()
    {
        if (GunFireProperty?.FireSoundPlayerPrefab is { } sound) AudioManager.InstanceIn(World)?.PlayGunFireSound(sound, SoundAnchor);
    }

    private void ShootTracer(Vector2 origin, Vector2 direction)
    {
        if (tracerPrefab == null || GameObjectPools.Of(World).For(tracerPrefab) is not { } pool || pool.Get() is not { } tracerObject) return;
        var start = origin + direction * tracerSpawnOffset;
        tracerObject.Transform.Position = new Vector3(start, Transform.Position.Z);
        if (tracerObject.GetComponent<Trancer>() is not { } tracer)
        {
            pool.Recycle(tracerObject);
            return;
        }
        tracer.Aim(direction);
        tracer.Shot();
    }
}
