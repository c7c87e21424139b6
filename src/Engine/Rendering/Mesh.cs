using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>
/// A triangle mesh in its object's local space, with optional per-vertex colours. Its storage is reused
/// from one change to the next, so a mesh rebuilt every frame allocates only when it grows.
/// </summary>
public sealed class Mesh
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<int> _triangles = new();
    private readonly List<Color> _colors = new();
    private bool _hasColors;

    public string Name { get; set; } = "";
    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>One colour per vertex, or null for plain white.</summary>
    public IReadOnlyList<Color>? Colors => _hasColors ? _colors : null;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        _vertices.Clear();
        _triangles.Clear();
        ClearColors();
        Version++;
    }

    /// <summary>Replaces the vertices; triangles and colours that no longer fit are dropped.</summary>
    public void SetVertices(IReadOnlyList<Vector3> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        _vertices.Clear();
        for (var i = 0; i < vertices.Count; i++) _vertices.Add(vertices[i]);
        for (var i = 0; i < _triangles.Count; i++)
        {
            if (_triangles[i] < _vertices.Count) continue;
            _triangles.Clear();
            break;
        }
        if (_hasColors && _colors.Count != _vertices.Count) ClearColors();
        Version++;
    }

    public void SetTriangles(IReadOnlyList<int> triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0) throw new ArgumentException("The triangle list length must be a multiple of 3.", nameof(triangles));
        for (var i = 0; i < triangles.Count; i++)
            if (triangles[i] < 0 || triangles[i] >= _vertices.Count)
                throw new ArgumentException($"Triangle index {triangles[i]} is outside the {_vertices.Count} vertices.", nameof(triangles));
        _triangles.Clear();
        for (var i = 0; i < triangles.Count; i++) _triangles.Add(triangles[i]);
        Version++;
    }

    public void SetColors(IReadOnlyList<Color>? colors)
    {
        if (colors != null && colors.Count != _vertices.Count)
            throw new ArgumentException("Give one colour per vertex.", nameof(colors));
        ClearColors();
        if (colors != null)
        {
            for (var i = 0; i < colors.Count; i++) _colors.Add(colors[i]);
            _hasColors = true;
        }
        Version++;
    }

    private void ClearColors()
    {
        _colors.Clear();
        _hasColors = false;
    }
}
