using System.Numerics;
using QEX.Engine;

namespace CommonUtil;

/// <summary>Moves its object at a constant velocity fixed when it starts.</summary>
public sealed class MoveToDirection : Component
{
    public Vector3 direction;
    public float speed;
    public bool localDirection = true;

    private Vector3 _velocity;

    protected override void Start() =>
        _velocity = (localDirection ? Vector3.Transform(direction, Transform.Rotation) : direction) * speed;

    protected override void Update() => Transform.Position += _velocity * World.Time.DeltaTime;
}
