using System.Numerics;
using Code.Entity;
using CommonUtil;
using GameLogic;

namespace Character;

// The owner's trigger, fire clock and own shot, and what every client shows of the server's shots.
public sealed partial class GunFire
{
    private float _clientLastFireTime = float.NegativeInfinity;
    private uint? _clientLastFireTick;
    private int _clientContinuityFireCount;
    private bool _trigger;
    private float _clientScatteringRange;
    private float _clientScatteringStoredTime;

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
        // The server counts the interval between claimed ticks, which follow the server's packets and so
        // jitter: a shot whose claim would come too soon waits a tick rather than being shown and refused.
        var fireTick = IsServer ? CurrentTick : FireTick(TimeManager?.LastPacketTick ?? 0);
        if (!FireOriginValidator.IsFireIntervalKept(fireTick, _clientLastFireTick, TickDelta, property.FireInterval)) return;
        _clientLastFireTime = Now;
        _clientLastFireTick = fireTick;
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
        _fireServerRpc(Transform.Position2D, aim, fireTick);
    }

    /// <summary>
    /// The tick a remote client claims for its shot: the last packet tick minus <see cref="FireTickDelay"/>,
    /// never below 0. A host's own client sees the present, so it claims the current tick and nobody is rewound.
    /// </summary>
    public static uint FireTick(uint lastPacketTick) => lastPacketTick >= FireTickDelay ? lastPacketTick - FireTickDelay : 0;

    // ----- every client -----

    private void OnClipEmptyClient()
    {
        if (clipEmptySoundPrefab != null) AudioManager.InstanceIn(World)?.PlaySound(clipEmptySoundPrefab, SoundAnchor);
    }

    private void OnFireEffect(ShotEffect shot)
    {
        FireEffectReceived?.Invoke(shot.Directions.Length);
        if (IsOwner) return;
        foreach (var direction in shot.Directions) ShootTracer(shot.Origin, direction);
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
