using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>A triangle mesh in its object's local space, with optional per-vertex colours.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Color[]? _colors;

    public string Name { get; set; } = "";
    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>One colour per vertex, or null for plain white.</summary>
    public IReadOnlyList<Color>? Colors => _colors;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        _vertices = [];
        _triangles = [];
        _colors = null;
        Version++;
    }

    /// <summary>Replaces the vertices; triangles and colours that no longer fit are dropped.</summary>
    public void SetVertices(IEnumerable<Vector3> vertices)
    {
        _vertices = vertices.ToArray();
        if (_triangles.Any(i => i >= _vertices.Length)) _triangles = [];
        if (_colors != null && _colors.Length != _vertices.Length) _colors = null;
        Version++;
    }

    public void SetTriangles(IEnumerable<int> triangles)
    {
        var list = triangles.ToArray();
        if (list.Length % 3 != 0) throw new ArgumentException("The triangle list length must be a multiple of 3.", nameof(triangles));
        foreach (var i in list)
            if (i < 0 || i >= _vertices.Length)
                throw new ArgumentException($"Triangle index {i} is outside the {_vertices.Length} vertices.", nameof(triangles));
        _triangles = list;
        Version++;
    }

    public void SetColors(IEnumerable<Color>? colors)
    {
        var list = colors?.ToArray();
        if (list != null && list.Length != _vertices.Length)
            throw new ArgumentException("Give one colour per vertex.", nameof(colors));
        _colors = list;
        Version++;
    }
}
