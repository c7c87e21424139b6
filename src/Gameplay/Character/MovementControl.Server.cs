using System.Numerics;
using QEX.Engine;

namespace Character;

/// <summary>The server's own moves of a body it drives (bots).</summary>
public sealed partial class MovementControl
{
    /// <summary>Server only: drives the body towards a world velocity (bots).</summary>
    public void ServerMoveWorld(Vector2 worldVelocity)
    {
        if (!IsServer || _body == null) return;
        if (FreezingMove.Value)
        {
            _body.Velocity = Vector2.Zero;
            return;
        }
        _body.Velocity = Constrain(Accelerate(_body.Velocity, worldVelocity));
    }

    /// <summary>Server only: sets the velocity at once, after the one-way walls.</summary>
    public void ServerMove(Vector2 velocity)
    {
        if (!IsServer || _body == null) return;
        _body.Velocity = Constrain(velocity);
    }

    /// <summary>Server only: faces the direction (rotation 0 faces +y); a direction too short is ignored.</summary>
    public void ServerFaceDirection(Vector2 direction)
    {
        if (!IsServer || direction.LengthSquared() < FaceEpsilonSquared) return;
        Transform.RotationZ = MathF.Atan2(-direction.X, direction.Y) * EngineMath.Rad2Deg;
    }
}
