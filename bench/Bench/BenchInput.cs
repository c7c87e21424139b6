/*
 * Carries a move and a turn into BenchMover's replicate step, with their tick.
 */
using System.Numerics;
using QEX.Net;

namespace QEX.Bench;

public struct BenchInput : IReplicateData
{
    public Vector2 Move;
    public float Turn;
    private uint _tick;
    public uint GetTick() => _tick;
    public void SetTick(uint tick) => _tick = tick;
    public void Dispose() { }
}
