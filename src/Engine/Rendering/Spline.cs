using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>
/// Control points joined by cubic curves: from point i along its right tangent to point i + 1 against
/// its left tangent. Zero tangents give straight edges. Closed unless <see cref="IsOpenEnded"/>.
/// </summary>
public sealed class Spline
{
    private readonly List<SplinePoint> _points = new();

    public bool IsOpenEnded { get; set; }

    /// <summary>Bumped on every change, so drawing and colliders know when to rebuild.</summary>
    public int Version { get; private set; }

    public int GetPointCount() => _points.Count;

    public void InsertPointAt(int index, Vector3 position)
    {
        _points.Insert(index, new SplinePoint(position, Vector3.Zero, Vector3.Zero));
        Version++;
    }

    public void RemovePointAt(int index)
    {
        _points.RemoveAt(index);
        Version++;
    }

    public void Clear()
    {
        _points.Clear();
        Version++;
    }

    public Vector3 GetPosition(int index) => _points[index].Position;
    public Vector3 GetLeftTangent(int index) => _points[index].LeftTangent;
    public Vector3 GetRightTangent(int index) => _points[index].RightTangent;

    public void SetPosition(int index, Vector3 position) => Set(index, _points[index] with { Position = position });
    public void SetLeftTangent(int index, Vector3 tangent) => Set(index, _points[index] with { LeftTangent = tangent });
    public void SetRightTangent(int index, Vector3 tangent) => Set(index, _points[index] with { RightTangent = tangent });

    public SplinePoint this[int index] => _points[index];

    private void Set(int index, SplinePoint point)
    {
        _points[index] = point;
        Version++;
    }
}
