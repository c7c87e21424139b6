/*
 * Drives a predicted mover in a circle. OnTick passes the owner's input to Replicate, and Run
 * turns an input into rotation and velocity without touching position. Step integrates position
 * for a whole world, and OnPostTick hands the resulting state to Reconcile. The callback given to
 * RegisterPrediction writes such a state back onto the transform and velocity.
 */
using System.Numerics;
using QEX.Engine;
using QEX.Net;

namespace QEX.Bench;

/// <summary>A predicted body shaped like a character's movement: a move input, a turn, position and velocity.</summary>
public sealed class BenchMover : NetworkBehaviour
{
    public static readonly Prefab Template = new("BenchMover", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<BenchMover>();
        o.AddComponent<NetworkTransform>();
    });

    static BenchMover()
    {
        // Reads must follow the order of the writes. The tick is not written here, so a value read
        // back holds tick 0 until SetTick is called.
        NetSerializers.Register<BenchInput>((w, v) =>
        {
            w.WriteVector2(v.Move);
            w.WriteSingle(v.Turn);
        }, r => new BenchInput { Move = r.ReadVector2(), Turn = r.ReadSingle() });
        NetSerializers.Register<BenchState>((w, v) =>
        {
            w.WriteVector2(v.Position);
            w.WriteVector2(v.Velocity);
            w.WriteSingle(v.Rotation);
        }, r => new BenchState { Position = r.ReadVector2(), Velocity = r.ReadVector2(), Rotation = r.ReadSingle() });
    }

    private Prediction<BenchInput, BenchState> _prediction = null!;
    public Vector2 Velocity;
    public float Phase;

    protected override void OnNetworkInitializeEarly() =>
        _prediction = RegisterPrediction<BenchInput, BenchState>(Run, state =>
        {
            Transform.Position2D = state.Position;
            Velocity = state.Velocity;
            Transform.RotationZ = state.Rotation;
        });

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
        // At 0.05 radians a call, a full circle takes about 126 ticks. Phase advances on
        // non-owners too, but only the owner's shapes an input; the others pass default.
        Phase += 0.05f;
        _prediction.Replicate(IsOwner ? new BenchInput { Move = new Vector2(MathF.Cos(Phase), MathF.Sin(Phase)), Turn = 2f } : default);
    }

    private void Run(BenchInput input, ReplicateState state)
    {
        // Turn is added unscaled by time, so an input of 2 adds 2 per run. A default input keeps
        // the rotation and zeroes the velocity.
        Transform.RotationZ += input.Turn;
        Velocity = input.Move * 3f;
    }

    private void OnPostTick() =>
        _prediction.Reconcile(new BenchState { Position = Transform.Position2D, Velocity = Velocity, Rotation = Transform.RotationZ });

    /// <summary>Moves every mover of the world, or in a replay only the re-simulated ones.</summary>
    public static void Step(EngineWorld world, float dt, IReadOnlyList<NetworkObject>? replaying)
    {
        var movers = replaying == null ? world.FindComponents<BenchMover>() : replaying.SelectMany(o => o.GetComponents<BenchMover>());
        foreach (var m in movers) m.Transform.Position2D += m.Velocity * dt;
    }
}
