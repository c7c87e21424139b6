/*
 * Carries one tick's movement input; the serializer Mover registers leaves out the tick.
 */
using System.Numerics;

namespace QEX.Net.Tests;

public struct MoveInput : IReplicateData
{
    public Vector2 Move;
    private uint _tick;
    public uint GetTick() => _tick;
    public void SetTick(uint tick) => _tick = tick;
    public void Dispose() { }
}
