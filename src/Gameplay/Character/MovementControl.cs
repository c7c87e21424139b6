using System.Numerics;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace Character;

/// <summary>
/// Moves a character with client-side prediction: the owner turns its input into one record per tick,
/// runs it at once and sends it; the server reruns it with its own speed and freeze flag and returns the
/// resulting state, which the owner applies before replaying its later records. Bots are driven by the
/// server directly.
/// </summary>
public sealed partial class MovementControl : NetworkBehaviour
{
    private const float FaceEpsilonSquared = 1e-6f;

    /// <summary>Units per second for the current tick; rewritten before every tick by the speed modifier.</summary>
    public float maxSpeed = 3f;

    /// <summary>Each step closes this fraction per second of the gap to the target velocity.</summary>
    public float acceleration = 1f;

    /// <summary>Below this velocity difference the target is taken at once.</summary>
    public float minimumAcceleration = 0.01f;

    /// <summary>Smooths the owner's visible model between ticks; the template's graphics child carries it.</summary>
    public GraphicalTickSmoother? graphicSmoother;

    /// <summary>Set by the bot brain: no replicate records, the server moves the body.</summary>
    public bool serverDriven;

    /// <summary>Movement input is ignored while set (server writes).</summary>
    public readonly SyncVar<bool> FreezingMove = new(false);

    // Changes nearly every tick, so it rides in the tick's state rather than as a message per change.
    private readonly SyncVar<float> _serverSpeed = new(0f, SyncDelivery.TickState);

    private Vector2 _moveInput;
    private float _rotAngle;
    private float _colliderRadius = 0.25f;
    private Rigidbody2D? _body;
    private CircleCollider2D? _collider;
    private Prediction<MoveControlReplicateData, MoveControlReconcileData> _prediction = null!;

    /// <summary>On the owner the body's current speed; elsewhere the server's speed after the last tick.</summary>
    public float Speed => IsOwner ? BodyVelocity.Length() : _serverSpeed.Value;

    private Vector2 BodyVelocity => _body?.Velocity ?? Vector2.Zero;

    private float StepLength => (float)(TimeManager?.TickDelta ?? World.Time.FixedDeltaTime);

    private Vector2 ColliderCenter => _collider != null ? _collider.WorldCenter : Transform.Position2D;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody2D>();
        _collider = GetComponent<CircleCollider2D>();
        if (_collider != null) _colliderRadius = _collider.Radius;
        // A content template cannot point at a child's component, so it is found on the children.
        graphicSmoother ??= GetComponentInChildren<GraphicalTickSmoother>();
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    protected override void OnNetworkInitializeEarly()
    {
        _prediction = RegisterPrediction<MoveControlReplicateData, MoveControlReconcileData>(RunInputs, ReconcileState);
    }

    protected override void OnStartNetwork()
    {
        TimeManager!.OnTick += OnTick;
        TimeManager.OnPostTick += OnPostTick;
    }

    protected override void OnStopNetwork()
    {
        TimeManager!.OnTick -= OnTick;
        TimeManager.OnPostTick -= OnPostTick;
    }

    private void OnTick()
    {
        if (serverDriven) return;
        var record = default(MoveControlReplicateData);
        if (IsOwner)
        {
            record = new MoveControlReplicateData(_moveInput, _rotAngle, maxSpeed, FreezingMove.Value);
            _rotAngle = 0f;
        }
        _prediction.Replicate(record);
    }

    private void OnPostTick()
    {
        _prediction.Reconcile(CreateReconcile());
        if (IsServer) _serverSpeed.Value = BodyVelocity.Length();
    }

    /// <summary>The state after this tick's physics step.</summary>
    public MoveControlReconcileData CreateReconcile() =>
        new(Transform.Position2D, BodyVelocity, Transform.Rotation);

    /// <summary>One record: on the owner at once and when replaying, on the server when it arrives.</summary>
    public void RunInputs(MoveControlReplicateData data, ReplicateState state)
    {
        if (_body == null) return;
        var moveInput = float.IsFinite(data.MoveInput.X) && float.IsFinite(data.MoveInput.Y) ? data.MoveInput : Vector2.Zero;
        var rotateInput = float.IsFinite(data.RotateInput) ? data.RotateInput : 0f;

        Transform.RotationZ += rotateInput;
        var direction = MoveInputClamp.Clamp(moveInput);
        // Only a replay uses the record's speed and freeze flag; a first run, and the server, use their own.
        var replayed = state == ReplicateState.Replayed;
        var speed = replayed ? data.MaxSpeed : maxSpeed;
        var frozen = replayed ? data.IsFrozen : FreezingMove.Value;
        if (frozen) direction = Vector2.Zero;

        var world = Transform.Right * direction.X + Transform.Up * direction.Y;
        _body.Velocity = Constrain(Accelerate(_body.Velocity, world * speed));
    }

    private Vector2 Accelerate(Vector2 current, Vector2 target)
    {
        var diff = target - current;
        return diff.Length() < minimumAcceleration ? target : current + diff * (acceleration * StepLength);
    }

    private Vector2 Constrain(Vector2 velocity) =>
        OneWayWallRegistry.Of(World).ApplyConstraints(velocity, ColliderCenter, _colliderRadius);
}
