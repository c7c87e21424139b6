using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Code.CommonUtil;
using Code.Entity;
using Code.ScriptableObject;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Net;
using Replay;

namespace Character;

// The server's side: reloads, the scope, the empty-clip click and the authoritative shot.
public sealed partial class GunFire
{
    private const int MaxHitsPerPellet = 10;

    private float _lastFireTime = float.NegativeInfinity;
    private uint? _lastFireTick;
    private float _lastClickTime = float.NegativeInfinity;
    private int _continuityFireCount;
    private float _continuityFireRandomScatteringRange;
    private float _scatteringStoredTime;
    private Vector2[] _fireDirectionsCache = Array.Empty<Vector2>();
    private readonly RaycastHit2D[] _originHits = new RaycastHit2D[MaxHitsPerPellet];
    private RaycastHit2D[][] _pelletHits = [];
    private Vector2[][] _pelletCentres = [];
    private int[] _pelletHitCounts = [];
    private Action _castPellets = null!;
    private Vector2 _castOrigin;
    private float _castRange;
    private readonly ReloadGate _reloadGate = new();
    private readonly HurtInfo _hurt = new();
    private bool _reloadShown;

    private ContactFilter2D HitFilter => ContactFilter2D.FromLayerMask(hitLayerMask, useTriggers: true);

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

    // ----- reload and scope -----

    public void Reload()
    {
        var property = GunFireProperty;
        if (!Enabled || property == null || _reloadGate.IsBusy || BackupAmmoLeft.Value <= 0 || AmmoLeft.Value >= property.AmmoPerClip) return;
        if (gunAnimator != null && gunAnimator.GetBool(reloadingParameterName)) return;
        _reloadGate.OnAccepted(Now);
        UnScope();
        _reloadShown = true;
        _playReloadAnimation();
    }

    /// <summary>Moves rounds from the reserve into the clip as a finished reload would, without animation.</summary>
    public void RefillAmmo() => Reloaded?.Invoke();

    /// <summary>
    /// Ends the reload on every peer. Observers are told only when a reload was shown to them since the last
    /// end: every shot ends the reload, and their guns already rest otherwise.
    /// </summary>
    public void StopPlayReloadAnimation()
    {
        if (!_reloadShown && IsServer)
        {
            OnStopPlayReloadAnimation();
            return;
        }
        _reloadShown = false;
        _stopPlayReloadAnimation();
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

    /// <summary>
    /// The owner's click, relayed to every observer only when the clip is empty and at most once per fire
    /// interval (less one tick, as arrivals jitter), so a forged stream of clicks stays silent.
    /// </summary>
    private void OnClipEmptyServer()
    {
        var property = GunFireProperty;
        if (property == null || AmmoLeft.Value > 0 || Now - _lastClickTime < property.FireInterval - TickDelta) return;
        _lastClickTime = Now;
        _clipEmptyFireSoundPlayClientRpc();
        ReplayRecorder.TryRecordSound3D(clipEmptySoundPrefab, SoundAnchor.Position);
    }

    // ----- the shot -----

    /// <summary>A shot now would be accepted: the gun is ready and a fire interval has passed on the server's clock.</summary>
    public bool CanFireNow() => IsReadyToFire(out var property) && Now - _lastFireTime >= property.FireInterval;

    private bool IsReadyToFire([NotNullWhen(true)] out IGunFireProperty? property)
    {
        property = GunFireProperty;
        return Enabled && property != null && CanFire.Value && gunAnimator != null && gunAnimator.GetBool(canFireParameterName)
               && AmmoLeft.Value > 0;
    }

    /// <summary>A bot's shot along its facing.</summary>
    public void ServerFire() => ServerFire(Transform.Up);

    public void ServerFire(Vector2 direction)
    {
        if (!IsServer || !CanFireNow() || !FireOriginValidator.TryNormalizeAim(direction, out var aim)) return;
        FireServerInternal(Transform.Position2D, aim, CurrentTick);
    }

    /// <summary>
    /// A client's claim. The fire interval is counted between claimed ticks: the owner fires on its own
    /// ticks, which reach the server jittered, so the server's clock would refuse shots the owner saw fire.
    /// </summary>
    private void OnFireServerRpc(Vector2 position, Vector2 direction, uint fireTick, NetworkConnection _)
    {
        if (!IsServer || !FireOriginValidator.TryNormalizeAim(direction, out var aim)) return;
        var tick = ReachableFireTick(fireTick);
        if (!IsReadyToFire(out var property) || !FireOriginValidator.IsFireIntervalKept(tick, _lastFireTick, TickDelta, property.FireInterval)) return;
        FireServerInternal(position, aim, tick);
    }

    /// <summary>A claimed tick drawn forward to what the shooter's round trip allows to rewind.</summary>
    private uint ReachableFireTick(uint fireTick) =>
        Math.Max(fireTick, FireOriginValidator.EarliestFireTick(CurrentTick, Owner?.RoundTripTicks ?? 0f, FireTickDelay));

    /// <summary>
    /// The authoritative shot: checks, pellets, effect, rewound rays, then the hits. The rewind reaches back
    /// by the owner's round trip at most.
    /// </summary>
    public void FireServerInternal(Vector2 position, Vector2 direction, uint fireTick)
    {
        fireTick = ReachableFireTick(fireTick);
        var property = GunFireProperty;
        if (property == null || !FireOriginValidator.IsFireTickNotFuture(fireTick, CurrentTick)) return;
        if (!FireOriginValidator.IsOriginTrusted(position, Transform.Position2D, MaxFireOriginDeviation) || IsStopperBetween(Transform.Position2D, position))
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "开火起点异常被拦截:客户端起点 {0},服务器位置 {1}", position, Transform.Position));
            return;
        }
        StopPlayReloadAnimation();
        _lastFireTime = Now;
        _lastFireTick = fireTick;
        _continuityFireCount++;
        var pellets = Math.Max(0, property.BulletPerShot);
        if (_fireDirectionsCache.Length != pellets) _fireDirectionsCache = new Vector2[pellets];
        var spread = GetRandomScatteringRange(atShot: true);
        for (var i = 0; i < pellets; i++) _fireDirectionsCache[i] = Rotate(direction, RollPellet(spread));
        _fireEffectClientRpc(new ShotEffect(position, _fireDirectionsCache));
        ReplayRecorder.TryRecordFire(this, _fireDirectionsCache);

        _castOrigin = position;
        _castRange = LastKeyTime(property.DamageAttenuationByDistanceCurve);
        EnsurePelletBuffers(pellets);
        var lag = LagCompensation.InstanceIn(World);
        if (lag != null) lag.RunInBacktrack(_castPellets, fireTick, position, _fireDirectionsCache, _castRange);
        else CastPellets();
        for (var i = 0; i < pellets; i++)
        {
            WalkHits(property, _fireDirectionsCache[i], _pelletHits[i], _pelletCentres[i], _pelletHitCounts[i]);
            // Kept hits would hold their colliders, and through them their objects, until the next shot.
            Array.Clear(_pelletHits[i], 0, _pelletHitCounts[i]);
        }
        Fired?.Invoke();
        UnScope();
    }

    /// <summary>Every pellet's ray from the shot's origin, all at the one moment the shot is rewound to.</summary>
    private void CastPellets()
    {
        var filter = HitFilter;
        for (var p = 0; p < _fireDirectionsCache.Length; p++)
        {
            var hits = _pelletHits[p];
            var centres = _pelletCentres[p];
            var count = World.Physics.Raycast(_castOrigin, _fireDirectionsCache[p], filter, hits, _castRange);
            for (var i = 0; i < count; i++) centres[i] = hits[i].Transform?.Position2D ?? hits[i].Point;
            _pelletHitCounts[p] = count;
        }
    }

    private void EnsurePelletBuffers(int pellets)
    {
        if (_pelletHits.Length >= pellets) return;
        var grown = _pelletHits.Length;
        Array.Resize(ref _pelletHits, pellets);
        Array.Resize(ref _pelletCentres, pellets);
        Array.Resize(ref _pelletHitCounts, pellets);
        for (var p = grown; p < pellets; p++)
        {
            _pelletHits[p] = new RaycastHit2D[MaxHitsPerPellet];
            _pelletCentres[p] = new Vector2[MaxHitsPerPellet];
        }
    }

    /// <summary>
    /// Something a bullet stops at lies between the server's position and a claimed origin, so a shot from
    /// there would pass through it.
    /// </summary>
    private bool IsStopperBetween(Vector2 from, Vector2 to)
    {
        var offset = to - from;
        var distance = offset.Length();
        if (!(distance > 0f)) return false;
        var count = World.Physics.Raycast(from, offset / distance, HitFilter, _originHits, distance);
        var smokeLayer = LayerMask.NameToLayer(GameObjectTags.Smoke);
        for (var i = 0; i < count; i++)
        {
            var collider = _originHits[i].Collider;
            if (collider == null || ReferenceEquals(collider, _collider2D)) continue;
            if (HitAction(collider.GameObject, smokeLayer) is BulletHitAction.Stop or BulletHitAction.DamageAndStop) return true;
        }
        return false;
    }

    private static BulletHitAction HitAction(GameObject target, int smokeLayer) =>
        BulletHitRule.Resolve(smokeLayer >= 0 && target.Layer == smokeLayer, target.GetComponent<IBeHurt>() != null,
            target.GetComponent<IBulletStopper>() != null);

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
            // The pellets are cast together before any is walked: a collider an earlier pellet's damage took
            // away (a death that removes its character) is no longer in the way.
            if (hit.Collider == null || ReferenceEquals(hit.Collider, _collider2D) || !hit.Collider.IsActiveAndEnabled) continue;
            var target = hit.Collider.GameObject;
            var action = HitAction(target, smokeLayer);
            if (action == BulletHitAction.Ignore)
            {
                throughSmoke = true;
                continue;
            }
            if (action == BulletHitAction.Stop) return;

            var stopper = action == BulletHitAction.DamageAndStop;
            var (hitType, factor) = stopper ? (HitType.Body, 1f) : Classify(pellet, hit.Point, centres[i], property);
            // One record for every hit: each receiver gets a copy, so none keeps this one.
            var hurt = _hurt;
            hurt.FromPlayerInfo = BotPlayerInfoHolder.Resolve(this);
            hurt.Damage = factor * (property.DamageAttenuationByDistanceCurve?.Evaluate(Vector2.Distance(Transform.Position2D, hit.Point)) ?? 0f);
            hurt.HurtPoint = hit.Point;
            hurt.HurtDirection = pellet;
            hurt.ItemTypeId = GetComponent<ItemManage>()?.ItemTypeInHand?.typeId;
            hurt.HitType = hitType;
            hurt.DamageMultiplier = factor;
            hurt.ArmorPenetration = property.ArmorPenetration;
            hurt.KillThroughSmoke = throughSmoke;
            hurt.CanBlindKill = true;
            hurt.IsSlowDown = true;
            hurt.NoScope = property.CanScoped && !_scoped.Value;
            HurtDelivery.Deliver(target, hurt);
            if (stopper) return;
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
}
