using System.Numerics;

namespace QEX.Engine;

/// <summary>
/// A collider's outline in world space, the form every query tests against: a circle, or a chain of
/// points that is closed (box, polygon: it has an inside) or open (edge chain).
/// </summary>
internal sealed class ColliderShape
{
    public bool IsCircle;
    public Vector2 Center;
    public float Radius;
    public readonly List<Vector2> Points = new();
    public bool Closed;
    public Vector2 Min;
    public Vector2 Max;

    /// <summary>Edges of the outline; a closed outline needs three points to have any.</summary>
    public int SegmentCount => IsCircle || Points.Count < 2 ? 0 : Closed ? (Points.Count < 3 ? 0 : Points.Count) : Points.Count - 1;

    public void Segment(int index, out Vector2 a, out Vector2 b)
    {
        a = Points[index];
        b = Points[index + 1 == Points.Count ? 0 : index + 1];
    }

    public void SetCircle(Vector2 center, float radius)
    {
        IsCircle = true;
        Closed = true;
        Points.Clear();
        Center = center;
        Radius = MathF.Abs(radius);
        Min = center - new Vector2(Radius);
        Max = center + new Vector2(Radius);
    }

    public void BeginOutline(bool closed)
    {
        IsCircle = false;
        Closed = closed;
        Points.Clear();
        Radius = 0f;
    }

    public void EndOutline()
    {
        if (Points.Count == 0)
        {
            Min = Max = Center;
            return;
        }
        var min = Points[0];
        var max = Points[0];
        foreach (var p in Points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Min = min;
        Max = max;
        Center = (min + max) * 0.5f;
    }
}
