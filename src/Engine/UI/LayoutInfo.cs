using System.Numerics;
using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// What a transform hands its children during layout: its own rectangle when it has one, and where its
/// local origin lands on the screen with how many pixels one local unit spans.
/// </summary>
internal readonly record struct LayoutInfo(bool HasRect, Rect Rect, Vector2 Origin, Vector2 Scale)
{
    public static LayoutInfo Top => new(false, default, Vector2.Zero, Vector2.One);

    /// <summary>The info below a transform that has no rectangle of its own.</summary>
    public LayoutInfo Through(Transform transform)
    {
        var position = transform.LocalPosition;
        var scale = transform.LocalScale;
        return new LayoutInfo(false, default, Origin + Scale * new Vector2(position.X, position.Y), Scale * new Vector2(scale.X, scale.Y));
    }
}
