using System.Numerics;
using QEX.Engine;

namespace Character;

/// <summary>The owner's side: its input, its smoothed picture, and the server's state taken back.</summary>
public sealed partial class MovementControl
{
    protected override void OnStartClient()
    {
        // Another peer's character is placed by the server's state; here it only blocks the own one.
        if (!IsServer && !IsOwner && _body != null) _body.BodyType = RigidbodyType2D.Kinematic;
        if (IsOwner && graphicSmoother != null) graphicSmoother.Initialize(TimeManager!);
    }

    protected override void OnStopClient() => graphicSmoother?.Deinitialize();

    /// <summary>Owner only: the input for the next records, in the character's frame.</summary>
    public void Move(Vector2 moveInput)
    {
        if (IsOwner) _moveInput = moveInput;
    }

    /// <summary>Owner only: degrees to add to the turning of the next record.</summary>
    public void Rotate(float angle)
    {
        if (IsOwner) _rotAngle += angle;
    }

    /// <summary>Owner only: takes the server's state; the framework then replays the later records.</summary>
    public void ReconcileState(MoveControlReconcileData data)
    {
        if (!IsOwner || _body == null) return;
        Transform.Position = new Vector3(data.Position.X, data.Position.Y, Transform.Position.Z);
        _body.Velocity = data.Velocity;
        Transform.Rotation = data.Rotation;
    }
}
