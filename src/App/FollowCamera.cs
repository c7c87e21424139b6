using QEX.Engine;

namespace QEX.App;

/// <summary>Keeps the camera over a target in the ground plane, at the camera's own distance.</summary>
public sealed class FollowCamera : Component
{
    public Func<Transform?> Target { get; set; } = () => null;

    protected override void LateUpdate()
    {
        if (Target() is not { } target) return;
        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(target.Position.X, target.Position.Y, p.Z);
    }
}
