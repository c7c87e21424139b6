/*
 * Holds the position, velocity and rotation that BenchMover reports and restores, with their tick.
 */
using System.Numerics;
using QEX.Net;

namespace QEX.Bench;

public struct BenchState : IReconcileData
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Rotation;
    private uint _tick;
    public uint GetTick() => _tick;
    public void SetTick(uint tick) => _tick = tick;
    public void Dispose() { }
}
