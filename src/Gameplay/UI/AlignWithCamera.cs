using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace UI;

/// <summary>
/// Turns its object with the main camera on the chosen axes, each angle plus its offset; on an axis that is not
/// aligned the object keeps its own angle plus the offset, so an offset there turns it further every frame.
/// </summary>
public sealed class AlignWithCamera : Component
{
    public bool alignX;
    public bool alignY;
    public bool alignZ = true;

    /// <summary>Degrees added on each axis.</summary>
    public Vector3 offset;

    private Transform? _camera;

    protected override void Awake() => _camera = Camera.Main?.Transform;

    protected override void LateUpdate()
    {
        if (_camera == null || !Alive(_camera)) return;
        var own = EulerDegrees(Transform.Rotation);
        var camera = EulerDegrees(_camera.Rotation);
        var angles = new Vector3(alignX ? camera.X : own.X, alignY ? camera.Y : own.Y, alignZ ? camera.Z : own.Z) + offset;
        Transform.Rotation = FromEulerDegrees(angles);
    }

    /// <summary>Angles about x, y and z in degrees for a rotation applied z, then x, then y.</summary>
    public static Vector3 EulerDegrees(Quaternion q)
    {
        var sinX = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        var x = MathF.Asin(sinX);
        var y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(x, y, z) * EngineMath.Rad2Deg;
    }

    public static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        var r = degrees * EngineMath.Deg2Rad;
        return Quaternion.CreateFromYawPitchRoll(r.Y, r.X, r.Z);
    }
}
