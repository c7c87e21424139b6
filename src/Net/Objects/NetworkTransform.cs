using System.Numerics;

namespace QEX.Net;

/// <summary>
/// Carries the object's 2D position and facing from the server to its observers in the state of each
/// tick, in the steps of <see cref="StatePrecision"/>, whenever they changed. The owner of a predicted
/// object moves it itself and is not sent them.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    /// <summary>Client side: puts the object where the server's state has it.</summary>
    internal void Apply(int x, int y, int rotation)
    {
        if (IsServer) return;
        Transform.Position2D = new Vector2(StatePrecision.Position(x), StatePrecision.Position(y));
        Transform.RotationZ = StatePrecision.Rotation(rotation);
    }
}
