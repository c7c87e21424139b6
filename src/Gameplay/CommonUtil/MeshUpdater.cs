using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace CommonUtil;

/// <summary>
/// Collects triangles for one mesh between two <see cref="UpdateMesh"/> calls and then replaces the mesh's
/// contents with them; the mesh is shared by the object's mesh holder and an optional second one (a stencil).
/// </summary>
public sealed class MeshUpdater : Component
{
    public MeshFilter? meshFilter;
    public MeshFilter? stencilMeshFilter;

    private readonly List<Vector3> _vertices = new();
    private readonly List<int> _triangles = new();
    private Mesh? _mesh;

    protected override void Awake() => meshFilter = GetComponent<MeshFilter>();

    /// <summary>Appends one triangle; vertex k of the batch is index k.</summary>
    public void AddTriangle(Vector3 pos1, Vector3 pos2, Vector3 pos3)
    {
        AddVertex(pos1);
        AddVertex(pos2);
        AddVertex(pos3);
    }

    public void UpdateMesh()
    {
        if (_mesh == null)
        {
            _mesh = new Mesh { Name = GameObject.Name };
            if (meshFilter != null) meshFilter.Mesh = _mesh;
            if (stencilMeshFilter != null) stencilMeshFilter.Mesh = _mesh;
        }
        _mesh.Clear();
        _mesh.SetVertices(_vertices);
        _mesh.SetTriangles(_triangles);
        _vertices.Clear();
        _triangles.Clear();
    }

    private void AddVertex(Vector3 position)
    {
        _triangles.Add(_triangles.Count);
        _vertices.Add(position);
    }
}
