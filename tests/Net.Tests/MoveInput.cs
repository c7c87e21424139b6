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
