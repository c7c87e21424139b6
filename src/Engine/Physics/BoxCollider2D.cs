/*
 * Supplies a rectangle as a closed outline of four world-space corners, which the base class
 * rebuilds after Size or the transform changes.
 */
using System.Numerics;

namespace QEX.Engine;

/// <summary>A rectangle collider of <see cref="Size"/> around its offset, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            // NaN compares false with everything, so it needs its own tests; zero is allowed.
            if (value.X < 0f || value.Y < 0f || float.IsNaN(value.X) || float.IsNaN(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), "A box size cannot be negative.");
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildWorldShape(ColliderShape shape, ShapeFrame frame)
    {
        var h = _size * 0.5f;
        shape.BeginOutline(closed: true);
        // The corners go round the rectangle in order: size (2, 1) without offset starts at (-1,
        // -0.5), then (1, -0.5).
        shape.Points.Add(frame.Apply(Offset + new Vector2(-h.X, -h.Y)));
        shape.Points.Add(frame.Apply(Offset + new Vector2(h.X, -h.Y)));
        shape.Points.Add(frame.Apply(Offset + new Vector2(h.X, h.Y)));
        shape.Points.Add(frame.Apply(Offset + new Vector2(-h.X, h.Y)));
        shape.EndOutline();
    }
}
