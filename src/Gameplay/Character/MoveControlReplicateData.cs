using System.Numerics;
using QEX.Net;

namespace Character;

/// <summary>One tick of an owner's movement input, sent to the server; the tick is the framework's.</summary>
public struct MoveControlReplicateData : IReplicateData
{
    /// <summary>In the character's own frame: x to its right, y forward.</summary>
    public Vector2 MoveInput;

    /// <summary>Degrees to add to the body's rotation in this tick.</summary>
    public float RotateInput;

    public float MaxSpeed;
    public bool IsFrozen;
    private uint _tick;

    public MoveControlReplicateData(Vector2 moveInput, float rotateInput, float maxSpeed, bool isFrozen)
    {
        MoveInput = moveInput;
        RotateInput = rotateInput;
        MaxSpeed = maxSpeed;
        IsFrozen = isFrozen;
        _tick = 0;
    }

    public readonly uint GetTick() => _tick;
    public void SetTick(uint tick) => _tick = tick;
    public readonly void Dispose() { }
}
