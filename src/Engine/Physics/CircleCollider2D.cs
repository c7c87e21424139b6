namespace QEX.Engine;

/// <summary>A circle collider; its radius grows with the largest axis of the object's scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "A radius cannot be negative.");
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildWorldShape(ColliderShape shape, ShapeFrame frame) =>
        shape.SetCircle(frame.Apply(Offset), _radius * frame.MaxScale);
}
