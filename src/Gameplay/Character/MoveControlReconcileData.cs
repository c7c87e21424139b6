using System.Numerics;
using QEX.Net;

namespace Character;

/// <summary>A character's state after one tick, sent from the server to the owner; the tick is the framework's.</summary>
public struct MoveControlReconcileData : IReconcileData
{
    public Vector2 Position;
    public Vector2 Velocity;
    public Quaternion Rotation;
    private uint _tick;

    public MoveControlReconcileData(Vector2 position, Vector2 velocity, Quaternion rotation)
    {
        Position = position;
        Velocity = velocity;
        Rotation = rotation;
        _tick = 0;
    }

    public readonly uint GetTick() => _tick;
    public void SetTick(uint tick) => _tick = tick;
    public readonly void Dispose() { }
}
