using System.Numerics;

namespace QEX.Engine;

/// <summary>An open chain of segments through its local points (offset added); it has no inside.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private readonly List<Vector2> _points = new() { new Vector2(-0.5f, 0f), new Vector2(0.5f, 0f) };

    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set => SetPoints(value);
    }

    public int PointCount => _points.Count;

    /// <summary>Copies the chain in, reusing the collider's own storage.</summary>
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
        shape.BeginOutline(closed: false);
        foreach (var p in _points) shape.Points.Add(frame.Apply(p + Offset));
        shape.EndOutline();
    }
}
