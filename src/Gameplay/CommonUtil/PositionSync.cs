using System.Numerics;
using QEX.Engine;

namespace CommonUtil;

/// <summary>Copies the chosen axes of a target's world position every frame.</summary>
public sealed class PositionSync : Component
{
    public Transform? target;
    public bool syncX = true;
    public bool syncY = true;
    public bool syncZ = true;

    protected override void Update()
    {
        if (target == null || !Alive(target)) return;
        var from = target.Position;
        var p = Transform.Position;
        Transform.Position = new Vector3(syncX ? from.X : p.X, syncY ? from.Y : p.Y, syncZ ? from.Z : p.Z);
    }
}
