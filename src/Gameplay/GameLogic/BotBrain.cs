using System.Numerics;
using Character;
using Code.Entity;
using QEX.Engine;
using QEX.Engine.Navigation;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// Drives a server-side character: every physics step it looks for a visible enemy in its field of view,
/// reacts after <see cref="reactionTime"/>, turns toward it at a limited speed with a random aim error,
/// fires when its facing covers the target, reloads an empty magazine, and otherwise wanders to random
/// reachable points over the map's navigation graph. It turns toward a hit, breaks off a fight that lasts
/// too long and is blind while flashed. It acts on the character only through the server's entry points
/// of its components. Subclasses add a strategy through the virtual slots. Server only, main thread.
/// Sight and aim are in BotBrain.Sight.cs, turning in BotBrain.Turning.cs, paths in BotBrain.Movement.cs.
/// </summary>
public partial class BotBrain : Component
{
    /// <summary>Movement that counts as progress.</summary>
    public const float StuckMoveThreshold = 0.3f;

    public float engageRange = 14f;
    public float fovAngle = 110f;
    public float targetRadius = 0.25f;
    public float reactionTime = 1f;
    public float maxTurnAngle = 60f;
    public float aimErrorDeg = 0.5f;
    public float wanderRange = 12f;
    public float wanderReplanInterval = 1f;
    public float pathTimeout = 3f;
    public float waypointReachRadius = 0.4f;
    public float engageTimeout = 6f;
    public float disengageDuration = 3f;

    /// <summary>Layers that block sight; empty takes the gun's hit layers, or else "Opaque".</summary>
    public int visionBlockLayerMask;
    public float flashBlockThreshold = 0.1f;

    private PathFinder? _pathFinding;
    private Func<IReadOnlyList<GameObject?>?>? _findCandidates;
    private MovementControl? _movement;
    private GunFire? _gun;
    private ItemManage? _items;
    private HealthStateManage? _health;
    private FlashEffect? _flash;
    private Rigidbody2D? _body;
    private int _visionMask;

    private Vector2 _lastHitDirection;
    private float _lastHitTime = -999f;
    private GameObject? _target;
    private bool _hadTarget;
    private float _aimMoveUntil = -1f;
    private BotState _state;
    private float _engageStartTime = -1f;
    private float _disengageUntil = -1f;

    /// <summary>The source of every random draw: the mode gives its own so that a match can be seeded.</summary>
    public Random Random { get; set; } = new();

    public BotState State => _state;

    /// <summary>The target of this step, or null.</summary>
    public GameObject? CurrentTarget => _target;

    /// <summary>The physics clock in seconds.</summary>
    protected float Now => (float)World.Time.FixedTime;

    protected Vector2 SelfPosition => Transform.Position2D;

    protected MovementControl? Movement => _movement;

    protected ItemManage? Items => _items;

    /// <summary>
    /// Keeps the navigation graph's path-finding instance (null: the bot walks straight lines) and the
    /// function that lists the candidate targets, the enemies (null: the bot never sees one).
    /// </summary>
    public void Init(PathFinder? pathFinding, Func<IReadOnlyList<GameObject?>?>? findCandidates)
    {
        _pathFinding = pathFinding;
        _findCandidates = findCandidates;
        // The mode sets the fields after adding the brain; the mask it gave counts from here.
        _visionMask = ResolveVisionMask();
    }

    public virtual Vector2? StrategicGoalPosition => null;

    public virtual float StrategicGoalRadius => 1f;

    public virtual bool ShouldStandStill() => false;

    /// <summary>Called first in every bot step.</summary>
    public virtual void UpdateStrategic()
    {
    }

    /// <summary>While true the bot stands still and does nothing else.</summary>
    public virtual bool IsChanneling() => false;

    /// <summary>Called once when a wander path is used up.</summary>
    public virtual void OnWanderArrived()
    {
    }

    public bool HasVisibleTarget => _target != null;

    public bool RecentlyHurt(float windowSeconds) => Now - _lastHitTime < windowSeconds;

    public bool HasVisibleTargetWithin(float range) =>
        _target != null && Alive(_target) && Vector2.DistanceSquared(_target.Transform.Position2D, SelfPosition) <= range * range;

    public bool CanFight => _gun != null && _gun.Enabled && _gun.GunFireProperty != null;

    public bool IsBlindedByFlash => _flash != null && _flash.ServerFlashDegree > flashBlockThreshold;

    /// <summary>The facing angle of a direction in degrees: 0 faces +y, counter-clockwise positive.</summary>
    public static float AngleOfDir(Vector2 dir) => MathF.Atan2(-dir.X, dir.Y) * EngineMath.Rad2Deg;

    protected override void Awake()
    {
        _movement = GetComponent<MovementControl>();
        _gun = GetComponent<GunFire>();
        _items = GetComponent<ItemManage>();
        _health = GetComponent<HealthStateManage>();
        _flash = GetComponent<FlashEffect>();
        _body = GetComponent<Rigidbody2D>();
        _onPathReady = OnPathReady;
        if (_health != null) _health.onHurt += OnHurt;
        if (_movement != null) _movement.serverDriven = true;
        _progressPosition = SelfPosition;
        _progressTime = Now;
        _visionMask = ResolveVisionMask();
    }

    protected override void OnDestroy()
    {
        if (_health != null) _health.onHurt -= OnHurt;
    }

    protected override void FixedUpdate() => Step();

    /// <summary>One bot step; the physics step calls it.</summary>
    public void Step()
    {
        if (NetworkManager.Of(World) is not { IsServerStarted: true } || _health == null || _health.CurrentHealth <= 0f) return;
        UpdateStrategic();
        if (IsChanneling())
        {
            StandStill();
            return;
        }
        if (!CanFight) return;
        KeepMainWeaponInHand();

        var now = Now;
        var self = SelfPosition;
        _target = now < _disengageUntil ? null : AcquireTarget(self);
        var hasTarget = _target != null;
        if (hasTarget && !_hadTarget) _aimMoveUntil = MathF.Max(_aimMoveUntil, now + reactionTime);
        _hadTarget = hasTarget;
        _state = BotBrainCore.Decide(hasTarget, _gun!.AmmoLeft.Value > 0);

        if (hasTarget)
        {
            if (_engageStartTime < 0f) _engageStartTime = now;
            if (now - _engageStartTime >= engageTimeout)
            {
                _engageStartTime = -1f;
                _state = BotState.Wander;
                _disengageUntil = now + disengageDuration;
            }
        }
        else _engageStartTime = -1f;

        if (now < _aimMoveUntil)
        {
            TurnToDirection(hasTarget ? _target!.Transform.Position2D - self : _lastHitDirection);
            UpdateTurn();
            MoveAlongPath(self);
            return;
        }
        if (!hasTarget && now - _lastHitTime < 3f * reactionTime)
        {
            StandStill();
            TurnToDirection(_lastHitDirection);
            UpdateTurn();
            return;
        }
        switch (_state)
        {
            case BotState.Reload:
                StandStill();
                _gun.Reload();
                break;
            case BotState.Engage:
                Engage(self);
                break;
            default:
                Wander(self);
                break;
        }
    }

    private void KeepMainWeaponInHand()
    {
        if (_items?.MainWeaponTypeId is not { } main || _items.ItemTypeInHand?.typeId == main) return;
        _items.EquipMainWeaponServer();
    }

    private void OnHurt(HurtInfo hurt)
    {
        if (hurt.HurtDirection.LengthSquared() < 1e-4f) return;
        var now = Now;
        _lastHitDirection = -hurt.HurtDirection;
        _lastHitTime = now;
        if (_target == null) _aimMoveUntil = MathF.Max(_aimMoveUntil, now + reactionTime);
    }

    protected void StandStill() => _movement?.ServerMoveWorld(Vector2.Zero);

    /// <summary>Walks toward the point at full speed; a point closer than 1e-5, or none, stands still.</summary>
    protected void MoveToward(Vector2 point)
    {
        if (_movement == null) return;
        var offset = point - SelfPosition;
        var length = offset.Length();
        _movement.ServerMoveWorld(length < 1e-5f || !float.IsFinite(length) ? Vector2.Zero : offset / length * _movement.maxSpeed);
    }

    private int ResolveVisionMask()
    {
        if (visionBlockLayerMask != 0) return visionBlockLayerMask;
        if (_gun != null && _gun.hitLayerMask != 0) return _gun.hitLayerMask;
        return LayerMask.GetMask("Opaque");
    }
}
