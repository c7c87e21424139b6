using System.Numerics;
using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// What a transform hands its children during layout: its own rectangle when it has one, and where its
/// local origin lands on the screen with how many pixels one local unit spans and how far its local axes
/// are turned (radians, counter-clockwise on the y-up screen).
/// </summary>
internal readonly record struct LayoutInfo(bool HasRect, Rect Rect, Vector2 Origin, Vector2 Scale, float Rotation = 0f)
{
    public static LayoutInfo Top => new(false, default, Vector2.Zero, Vector2.One);

    /// <summary>Where a point of this local space lands on the screen, as the transforms place it: scaled, then turned.</summary>
    public Vector2 ToScreen(Vector2 local) => Origin + Turn(Scale * local, Rotation);

    /// <summary>The info below a transform that has no rectangle of its own.</summary>
    public LayoutInfo Through(Transform transform)
    {
        var position = transform.LocalPosition;
        var scale = transform.LocalScale;
        return new LayoutInfo(false, default, ToScreen(new Vector2(position.X, position.Y)), Scale * new Vector2(scale.X, scale.Y),
            Rotation + ZRadians(transform.LocalRotation));
    }

    public static Vector2 Turn(Vector2 v, float radians)
    {
        if (radians == 0f) return v;
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>A rotation's turn about z, in radians; 0 for none without any trigonometry.</summary>
    public static float ZRadians(Quaternion rotation) =>
        rotation.Z == 0f ? 0f : MathF.Atan2(2f * (rotation.W * rotation.Z + rotation.X * rotation.Y), 1f - 2f * (rotation.Y * rotation.Y + rotation.Z * rotation.Z));
}
