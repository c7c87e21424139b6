using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>
/// Camera projection maths. A camera looks along its local +z with local +y up and local +x to the
/// right of the screen. Matrices use the System.Numerics row-vector convention (v * M) and map to clip
/// space with x right, y up and depth -1 (near) to 1 (far).
/// </summary>
public static class CameraMath
{
    /// <summary>World to view: x right, y up, z the distance in front of the camera.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            right.X, up.X, forward.X, 0f,
            right.Y, up.Y, forward.Y, 0f,
            right.Z, up.Z, forward.Z, 0f,
            -Vector3.Dot(position, right), -Vector3.Dot(position, up), -Vector3.Dot(position, forward), 1f);
    }

    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        var yScale = 1f / MathF.Tan(verticalFovDegrees * 0.5f * EngineMath.Deg2Rad);
        var xScale = yScale / aspect;
        return new Matrix4x4(
            xScale, 0f, 0f, 0f,
            0f, yScale, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary><paramref name="halfHeight"/> world units from the centre to the top of the screen.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far) =>
        new(
            1f / (halfHeight * aspect), 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, 2f / (far - near), 0f,
            0f, 0f, -(far + near) / (far - near), 1f);

    /// <summary>Normalised device x, y (-1..1) to screen pixels with the origin at the bottom left.</summary>
    public static Vector2 NdcToScreen(Vector2 ndc, float width, float height) => new((ndc.X + 1f) * 0.5f * width, (ndc.Y + 1f) * 0.5f * height);

    public static Vector2 ScreenToNdc(Vector2 screen, float width, float height) => new(screen.X / width * 2f - 1f, screen.Y / height * 2f - 1f);

    /// <summary>Where a ray meets the plane z = <paramref name="planeZ"/>; false when parallel to it or the plane lies behind.</summary>
    public static bool IntersectPlaneZ(Vector3 origin, Vector3 direction, float planeZ, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(direction.Z) < 1e-9f) return false;
        var t = (planeZ - origin.Z) / direction.Z;
        if (t < 0f) return false;
        point = origin + direction * t;
        point.Z = planeZ;
        return true;
    }
}
