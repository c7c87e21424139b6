using System.Numerics;
using Code.CommonUtil;
using QEX.Engine.Navigation;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// The map's navigation mesh as baked with its content (vertices in world units, whole thousandths;
/// triangles as three vertex indices). While the map is spawned on the server the mesh is a graph of the
/// world's <see cref="PathFinder"/>; a mesh that fails its check is refused with one error naming the map,
/// and the map plays on without one.
/// </summary>
public sealed class MapNavMesh : NetworkBehaviour
{
    public List<Vector2> vertices = new();
    public List<int[]> triangles = new();

    private NavMeshGraph? _graph;

    /// <summary>Server: the graph made from the mesh, or null.</summary>
    public NavMeshGraph? Graph => _graph;

    /// <summary>The map's name, as its template gives it.</summary>
    public string MapName => GameObject.Name.EndsWith("(Clone)", StringComparison.Ordinal) ? GameObject.Name[..^"(Clone)".Length] : GameObject.Name;

    protected override void OnStartServer()
    {
        var data = NavMeshData.TryRead(vertices, triangles, out var error);
        if (data == null)
        {
            SDebug.LogError("The navigation mesh of map " + MapName + " is refused: " + error + ".");
            return;
        }
        _graph = PathFinder.Of(World).AddGraph(data);
    }

    protected override void OnStopServer()
    {
        if (_graph == null) return;
        PathFinder.ActiveIn(World)?.RemoveGraph(_graph);
        _graph = null;
    }
}
