/*
 * Carries the position and velocity a reconcile restores; Mover's serializer leaves out the tick.
 */
using System.Numerics;

namespace QEX.Net.Tests;

public struct MoveState : IReconcileData
{
    public Vector2 Position;
    public Vector2 Velocity;
    private uint _tick;
    public uint GetTick() => _tick;
    public void SetTick(uint tick) => _tick = tick;
    public void Dispose() { }
}
