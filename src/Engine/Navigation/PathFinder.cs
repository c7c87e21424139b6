using System.Numerics;

namespace QEX.Engine.Navigation;

/// <summary>
/// A world's path-finding instance: its navigation-mesh graphs, nearest-node queries and path requests.
/// Requests are answered at the world's next early update, on the main thread, never inside the request
/// call; graphs change only while the graph modifiers' post-scan hooks run after a build and in work items.
/// Everything here runs on the world's main thread.
/// </summary>
public sealed class PathFinder : ILoopSystem
{
    private readonly EngineWorld _world;
    private readonly List<NavMeshGraph> _graphs = new();
    private readonly Queue<PathRequest> _requests = new();
    private readonly Queue<Action> _workItems = new();
    private readonly PathSearch _search = new();
    private readonly PathResult _result = new();
    private int _generation;
    private int _editDepth;

    private PathFinder(EngineWorld world) => _world = world;

    /// <summary>The world's instance, made on first use.</summary>
    public static PathFinder Of(EngineWorld world) => world.GetOrAddService(w => new PathFinder(w));

    /// <summary>The world's instance, or null when it has none.</summary>
    public static PathFinder? ActiveIn(EngineWorld world) => world.GetService<PathFinder>();

    /// <summary>After the network layer's receive, so this frame's ticks see the answers.</summary>
    public int Order => 0;

    public IReadOnlyList<NavMeshGraph> Graphs => _graphs;

    /// <summary>How far (world units) a path's start or goal may lie from the nearest walkable triangle.</summary>
    public float MaxSnapDistance { get; set; } = 1f;

    /// <summary>Requests waiting for the next early update.</summary>
    public int PendingPathCount => _requests.Count;

    /// <summary>True while graphs may change: in the post-scan hooks and in work items.</summary>
    public bool IsEditing => _editDepth > 0;

    /// <summary>Builds a graph from checked mesh data, adds it, then runs every enabled graph modifier's post-scan hook.</summary>
    public NavMeshGraph AddGraph(NavMeshData data)
    {
        var graph = new NavMeshGraph(data) { Owner = this, Generation = ++_generation };
        _graphs.Add(graph);
        var modifiers = GraphModifierSet.Of(_world).Snapshot();
        Edit(() =>
        {
            foreach (var modifier in modifiers)
            {
                if (!EngineObject.Alive(modifier) || !modifier.IsActiveAndEnabled) continue;
                try { modifier.RunPostScan(); }
                catch (Exception e) { EngineLog.Exception(e, "Post-scan hook of " + modifier.GameObject.Name); }
            }
        });
        return graph;
    }

    /// <summary>Removes a graph of this finder; false when it was not one.</summary>
    public bool RemoveGraph(NavMeshGraph graph)
    {
        if (!_graphs.Remove(graph)) return false;
        graph.Owner = null;
        return true;
    }

    /// <summary>Queues an action that may change graphs; it runs at the next <see cref="FlushWorkItems"/>.</summary>
    public void AddWorkItem(Action item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _workItems.Enqueue(item);
    }

    /// <summary>Runs the queued work items now, those they queue included.</summary>
    public void FlushWorkItems()
    {
        if (IsEditing) return;
        Edit(() =>
        {
            while (_workItems.TryDequeue(out var item))
            {
                try { item(); }
                catch (Exception e) { EngineLog.Exception(e, "Path-finder work item"); }
            }
        });
    }

    /// <summary>The walkable triangle of any graph nearest to the point, with its point nearest to it.</summary>
    public NearestNode GetNearest(Vector2 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return default;
        var found = Nearest(point.X * 1000.0, point.Y * 1000.0, out var x, out var y);
        return found == null ? default : new NearestNode(found, Int2.ToUnits(x, y));
    }

    /// <summary>
    /// Asks for a path from start to goal; the callback gets the result at the world's next early update.
    /// A goal that cannot be reached gives the path to the reachable point nearest to it; a start or goal
    /// that is not a finite point within <see cref="MaxSnapDistance"/> of the mesh gives an error.
    /// </summary>
    public void StartPath(Vector2 start, Vector2 goal, Action<PathResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _requests.Enqueue(new PathRequest(start, goal, callback));
    }

    public void Run(EngineWorld world, LoopPhase phase)
    {
        if (phase != LoopPhase.EarlyUpdate) return;
        // Only what was asked before this frame: a callback that asks again is answered next frame.
        for (var n = _requests.Count; n > 0 && _requests.TryDequeue(out var request); n--)
        {
            Answer(request);
            try { request.Callback(_result); }
            catch (Exception e) { EngineLog.Exception(e, "Path callback"); }
        }
    }

    private void Answer(PathRequest request)
    {
        var r = _result;
        r.Points.Clear();
        r.Start = request.Start;
        r.Goal = request.Goal;
        r.Error = true;
        if (!IsFinite(request.Start) || !IsFinite(request.Goal))
        {
            r.ErrorReason = "The start or the goal is not a finite point.";
            return;
        }
        var startNode = Snap(request.Start, null, out var sx, out var sy);
        var goalNode = startNode == null ? null : Snap(request.Goal, startNode.Graph, out _, out _);
        if (startNode == null || goalNode == null)
        {
            r.ErrorReason = "The start or the goal is off the navigation mesh.";
            return;
        }
        r.Error = false;
        r.ErrorReason = "";
        var goalOnMesh = NavGeometry.ClosestPointOnTriangle(request.Goal.X * 1000.0, request.Goal.Y * 1000.0, goalNode.A, goalNode.B, goalNode.C);
        _search.Run(startNode, sx, sy, goalNode, goalOnMesh.X, goalOnMesh.Y, r.Points);
    }

    private TriangleNode? Snap(Vector2 point, NavMeshGraph? graph, out double x, out double y)
    {
        double px = point.X * 1000.0, py = point.Y * 1000.0;
        var node = graph == null ? Nearest(px, py, out x, out y) : graph.Buckets.Nearest(px, py, out x, out y);
        var limit = MaxSnapDistance * 1000.0;
        return node != null && NavGeometry.DistanceSquared(px, py, (x, y)) <= limit * limit ? node : null;
    }

    private TriangleNode? Nearest(double px, double py, out double x, out double y)
    {
        x = y = 0;
        TriangleNode? best = null;
        var bestDistance = double.MaxValue;
        foreach (var graph in _graphs)
        {
            var node = graph.Buckets.Nearest(px, py, out var nx, out var ny);
            if (node == null) continue;
            var d = NavGeometry.DistanceSquared(px, py, (nx, ny));
            if (d >= bestDistance) continue;
            (best, bestDistance, x, y) = (node, d, nx, ny);
        }
        return best;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private void Edit(Action action)
    {
        _editDepth++;
        try { action(); }
        finally { _editDepth--; }
    }

    private readonly record struct PathRequest(Vector2 Start, Vector2 Goal, Action<PathResult> Callback);
}
