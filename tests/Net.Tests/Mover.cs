/*
 * Moves a networked body by prediction: each tick hands an input to the prediction, which calls
 * back to turn it into a velocity, and after the tick the resulting position and velocity are
 * offered for reconciling. A second callback writes a reconciled state back to the body. The same
 * code drives either a TestBody or a Rigidbody2D, whichever the template added, and counts
 * substituted and replayed runs.
 */
using System.Numerics;
using QEX.Engine;

namespace QEX.Net.Tests;

/// <summary>A predicted body that approaches the owner's input velocity, like a character's movement.</summary>
public sealed class Mover : NetworkBehaviour
{
    public const float Speed = 3f;
    public const float Acceleration = 10f;

    public static readonly Prefab Template = new("Mover", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<TestBody>();
        o.AddComponent<Mover>();
        o.AddComponent<NetworkTransform>();
    });

    /// <summary>The same on the engine's 2D physics: a dynamic body with a circle, stepped by the tick.</summary>
    public static readonly Prefab PhysicsTemplate = new("PhysicsMover", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<Rigidbody2D>().GravityScale = 0f;
        o.AddComponent<CircleCollider2D>().Radius = 0.25f;
        o.AddComponent<Mover>();
        o.AddComponent<NetworkTransform>();
    });

    /// <summary>
    /// Runs before the first use of the type, such as reading a template, so the serializers are
    /// registered by then. Each reader must take the fields in the order its writer put them.
    /// </summary>
    static Mover()
    {
        NetSerializers.Register<MoveInput>((w, v) => w.WriteVector2(v.Move), r => new MoveInput { Move = r.ReadVector2() });
        NetSerializers.Register<MoveState>((w, v) =>
        {
            w.WriteVector2(v.Position);
            w.WriteVector2(v.Velocity);
        }, r => new MoveState { Position = r.ReadVector2(), Velocity = r.ReadVector2() });
    }

    private Prediction<MoveInput, MoveState> _prediction = null!;
    private TestBody? _body;
    private Rigidbody2D? _rigidbody;

    public Vector2 NextInput;
    public readonly Dictionary<uint, Vector2> ServerPositions = new();
    public int Substituted;
    public int Replayed;

    public Prediction<MoveInput, MoveState> Prediction => _prediction;

    protected override void OnNetworkInitializeEarly()
    {
        _body = GetComponent<TestBody>();
        _rigidbody = GetComponent<Rigidbody2D>();
        _prediction = RegisterPrediction<MoveInput, MoveState>(RunInputs, ReconcileState);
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

    /// <summary>
    /// A peer that does not own the object has no input of its own and passes the default.
    /// </summary>
    private void OnTick() => _prediction.Replicate(IsOwner ? new MoveInput { Move = NextInput } : default);

    private void RunInputs(MoveInput input, ReplicateState state)
    {
        if (state == ReplicateState.Substituted) Substituted++;
        if (state == ReplicateState.Replayed) Replayed++;
        var target = input.Move * Speed;
        var diff = target - Velocity;
        // Closes a share of the gap to the target each run and snaps to it within 0.01, so the
        // velocity settles exactly. From rest with input (1, 0) the target is 3, and a tick of
        // 1/32 s adds 3 * 10 / 32 = 0.9375.
        Velocity = diff.Length() < 0.01f ? target : Velocity + diff * (Acceleration * (float)TimeManager!.TickDelta);
    }

    private void OnPostTick()
    {
        _prediction.Reconcile(new MoveState { Position = Transform.Position2D, Velocity = Velocity });
        // Keyed by the tick of the input last run, so a position can be looked up by the input
        // that led to it.
        if (IsServer) ServerPositions[_prediction.LastRunTick] = Transform.Position2D;
    }

    private void ReconcileState(MoveState state)
    {
        Transform.Position2D = state.Position;
        Velocity = state.Velocity;
    }

    private Vector2 Velocity
    {
        // Needs one of the two bodies; the rigidbody wins when present.
        get => _rigidbody?.Velocity ?? _body!.Velocity;
        set
        {
            if (_rigidbody != null) _rigidbody.Velocity = value;
            else _body!.Velocity = value;
        }
    }
}
