using System.Numerics;
using QEX.Engine;
using QEX.Net;

namespace QEX.Net.Tests;

public struct MoveInput : IReplicateData
{
    public Vector2 Move;
    private uint _tick;
    public uint GetTick() => _tick;
    public void SetTick(uint tick) => _tick = tick;
    public void Dispose() { }
}

public struct MoveState : IReconcileData
{
    public Vector2 Position;
    public Vector2 Velocity;
    private uint _tick;
    public uint GetTick() => _tick;
    public void SetTick(uint tick) => _tick = tick;
    public void Dispose() { }
}

/// <summary>A body with a velocity that <see cref="StepAll"/> integrates: the physics of these tests.</summary>
public sealed class TestBody : Component
{
    public Vector2 Velocity;

    public static void StepAll(EngineWorld world, float dt)
    {
        foreach (var body in world.FindComponents<TestBody>())
            body.Transform.Position2D += body.Velocity * dt;
    }
}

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
    private TestBody _body = null!;

    public Vector2 NextInput;
    public readonly Dictionary<uint, Vector2> ServerPositions = new();
    public int Substituted;
    public int Replayed;

    public Prediction<MoveInput, MoveState> Prediction => _prediction;

    protected override void OnNetworkInitializeEarly()
    {
        _body = GetComponent<TestBody>()!;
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

    private void OnTick() => _prediction.Replicate(IsOwner ? new MoveInput { Move = NextInput } : default);

    private void RunInputs(MoveInput input, ReplicateState state)
    {
        if (state == ReplicateState.Substituted) Substituted++;
        if (state == ReplicateState.Replayed) Replayed++;
        var target = input.Move * Speed;
        var diff = target - _body.Velocity;
        _body.Velocity = diff.Length() < 0.01f ? target : _body.Velocity + diff * (Acceleration * (float)TimeManager!.TickDelta);
    }

    private void OnPostTick()
    {
        _prediction.Reconcile(new MoveState { Position = Transform.Position2D, Velocity = _body.Velocity });
        if (IsServer) ServerPositions[_prediction.LastRunTick] = Transform.Position2D;
    }

    private void ReconcileState(MoveState state)
    {
        Transform.Position2D = state.Position;
        _body.Velocity = state.Velocity;
    }
}
