/*
 * Combines posture speed, the product of the ISpeedCoefficientSource values and a hurt factor into
 * MovementControl.maxSpeed before each tick. The hurt factor is a SyncVar that starts at 1: on the
 * server OnHurt lowers it and OnPreTick lets it climb back, while other peers only read it. The
 * arithmetic sits in CharacterSpeedRules. The tick hook lasts from network start to stop, the hurt
 * hook from Awake to OnDestroy.
 */
using Code.Entity;
using QEX.Engine.Animation;
using QEX.Net;

namespace Character;

/// <summary>
/// Before every tick, on every peer that runs the character, sets the movement's maximum speed from the
/// posture, the equipment and the slow-down that hits cause and time heals (server-written).
/// </summary>
public sealed class CharacterSpeedModifier : NetworkBehaviour
{
    public float runSpeed = 3.2f;
    public float walkSpeed = 1f;

    /// <summary>Slow-down taken off per slowing hit, by the health the hit took.</summary>
    public AnimationCurve? hurtSpeedCoefficientCurve;

    /// <summary>Recovery of the slow-down factor per second; 0 never heals.</summary>
    public float hurtSpeedCoefficientRecovery;

    public float minHurtSpeedCoefficient = 0.2f;

    private readonly SyncVar<float> _hurtSpeedCoefficient = new(1f);
    private float _postureSpeed;
    private float _itemSpeedCoefficient;

    private MovementControl? _movementControl;
    private PostureControl? _postureControl;
    private HealthStateManage? _healthStateManage;
    private ISpeedCoefficientSource[] _speedSources = [];

    public float HurtSpeedCoefficient => _hurtSpeedCoefficient.Value;

    protected override void Awake()
    {
        _movementControl = GetComponent<MovementControl>();
        _postureControl = GetComponent<PostureControl>();
        _healthStateManage = GetComponent<HealthStateManage>();
        // Gathered once, so a source added after Awake has no effect on the speed.
        _speedSources = GetComponents<ISpeedCoefficientSource>();
        if (_healthStateManage != null) _healthStateManage.onHurt += OnHurt;
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    protected override void OnStartNetwork() => TimeManager!.OnPreTick += OnPreTick;

    protected override void OnStopNetwork() => TimeManager!.OnPreTick -= OnPreTick;

    protected override void OnDestroy()
    {
        if (_healthStateManage != null) _healthStateManage.onHurt -= OnHurt;
    }

    private void OnPreTick()
    {
        _postureSpeed = CharacterSpeedRules.PostureSpeed(_postureControl?.CurrentPosture ?? Posture.Run, runSpeed, walkSpeed);
        _itemSpeedCoefficient = 1f;
        foreach (var source in _speedSources) _itemSpeedCoefficient *= source.SpeedCoefficient;

        // Healing comes before the speed is set, so the server uses the healed factor in the same
        // tick.
        if (IsServer)
        {
            var tickSeconds = (float)TimeManager!.TickDelta;
            _hurtSpeedCoefficient.Value = CharacterSpeedRules.Recover(_hurtSpeedCoefficient.Value, hurtSpeedCoefficientRecovery, tickSeconds);
        }

        // With items at 0.5, run speed 3.2 and a hurt factor of 0.8, this gives 0.5 * (3.2 * 0.8)
        // = 1.28.
        if (_movementControl != null)
            _movementControl.maxSpeed = CharacterSpeedRules.MaxSpeed(_itemSpeedCoefficient, _postureSpeed, _hurtSpeedCoefficient.Value);
    }

    private void OnHurt(HurtInfo hurtInfo)
    {
        if (!IsServer || !hurtInfo.IsSlowDown || hurtSpeedCoefficientCurve == null) return;
        // The curve is read by the size of the damage, whatever its sign. A factor of 0.5 less a
        // curve value of 0.4 would leave 0.1, so the floor of 0.2 holds.
        var curveValue = hurtSpeedCoefficientCurve.Evaluate(MathF.Abs(hurtInfo.Damage));
        _hurtSpeedCoefficient.Value = CharacterSpeedRules.SlowDown(_hurtSpeedCoefficient.Value, curveValue, minHurtSpeedCoefficient);
    }
}
