using System.Numerics;

namespace QEX.Engine;

/// <summary>A collider made of a list of local points (offset added), as an open chain or a closed outline.</summary>
public abstract class OutlineCollider2D : Collider2D
{
    private readonly List<Vector2> _points = new();

    private protected OutlineCollider2D(params Vector2[] initialPoints) => _points.AddRange(initialPoints);

    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set => SetPoints(value);
    }

    public int PointCount => _points.Count;

    private protected abstract bool IsClosed { get; }

    /// <summary>Copies the points in, reusing the collider's own storage.</summary>
    public void SetPoints(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (ReferenceEquals(points, _points)) return;
        _points.Clear();
        for (var i = 0; i < points.Count; i++) _points.Add(points[i]);
        ShapeChanged();
    }

    internal override void BuildWorldShape(ColliderShape shape, ShapeFrame frame)
    {
        shape.BeginOutline(IsClosed);
        foreach (var p in _points) shape.Points.Add(frame.Apply(p + Offset));
        shape.EndOutline();
    }
}
