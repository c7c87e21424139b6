using System.Numerics;

namespace QEX.Engine;

/// <summary>
/// A closed polygon collider whose outline (local points, offset added) can be replaced at run time;
/// concave outlines work. Fewer than three points make a collider that nothing meets.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private readonly List<Vector2> _points = new();

    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set => SetPoints(value);
    }

    public int PointCount => _points.Count;

    /// <summary>Copies the outline in, reusing the collider's own storage.</summary>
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
        shape.BeginOutline(closed: true);
        foreach (var p in _points) shape.Points.Add(frame.Apply(p + Offset));
        shape.EndOutline();
    }
}
