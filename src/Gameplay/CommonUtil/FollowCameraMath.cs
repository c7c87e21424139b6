using System.Numerics;
using QEX.Engine;

namespace CommonUtil;

/// <summary>Where the follow camera stands relative to its target, and how it is turned.</summary>
public static class FollowCameraMath
{
    /// <summary>
    /// The camera's position in the target's frame: a = <paramref name="fov"/> × <paramref name="screenSpaceYOffset"/>
    /// degrees, d = distance ÷ cos(tilt − a), offset (0, −sin a·d, −cos a·d).
    /// </summary>
    public static Vector3 Offset(float fov, float screenSpaceYOffset, float tiltAngle, float distanceToSurface)
    {
        var a = fov * screenSpaceYOffset * EngineMath.Deg2Rad;
        var d = distanceToSurface / MathF.Cos(tiltAngle * EngineMath.Deg2Rad - a);
        return new Vector3(0f, -MathF.Sin(a) * d, -MathF.Cos(a) * d);
    }

    /// <summary>The target's rotation followed by a tilt of −<paramref name="tiltAngle"/> degrees about x.</summary>
    public static Quaternion Rotation(Quaternion targetRotation, float tiltAngle) =>
        targetRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tiltAngle * EngineMath.Deg2Rad);
}
