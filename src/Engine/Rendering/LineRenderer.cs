using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>A polyline of points with a width and a colour that run from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _points = new();

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Points in world space, or in the object's local space when false.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Extra vertices rounding each end of an open line; 0 leaves the ends square.</summary>
    public int NumCapVertices { get => _capVertices; set => _capVertices = Math.Max(0, value); }

    private int _capVertices;

    public int PositionCount
    {
        get => _points.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A line cannot have fewer than 0 points.");
            if (value < _points.Count) _points.RemoveRange(value, _points.Count - value);
            while (_points.Count < value) _points.Add(Vector3.Zero);
        }
    }

    public Vector3 GetPosition(int index) => _points[index];
    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        _points.Clear();
        _points.AddRange(positions);
    }

    /// <summary>Replaces the list's contents with the points in world space.</summary>
    internal void WorldPoints(List<Vector3> points)
    {
        points.Clear();
        foreach (var point in _points) points.Add(UseWorldSpace ? point : Transform.TransformPoint(point));
    }
}
