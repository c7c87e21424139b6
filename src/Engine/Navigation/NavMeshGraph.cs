namespace QEX.Engine.Navigation;

/// <summary>
/// A navigation-mesh graph: one triangle node per baked triangle, each linked both ways to the triangles
/// it shares an edge with, at the distance between their centroids in thousandths. A graph that belongs
/// to a <see cref="PathFinder"/> may change only after its build (the graph modifiers' post-scan hook)
/// and in the finder's work items.
/// </summary>
public sealed class NavMeshGraph
{
    private readonly TriangleNode[] _nodes;

    /// <summary>Builds the graph of checked mesh data; a graph made here belongs to no finder and may change at any time.</summary>
    public NavMeshGraph(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        var vertices = data.Vertices;
        var triangles = data.Triangles;
        _nodes = new TriangleNode[data.TriangleCount];
        for (var t = 0; t < _nodes.Length; t++)
            _nodes[t] = new TriangleNode(this, t, vertices[triangles[3 * t]], vertices[triangles[3 * t + 1]], vertices[triangles[3 * t + 2]]);

        var firstOnEdge = new Dictionary<(Int2, Int2), TriangleNode>();
        foreach (var node in _nodes)
        {
            for (var k = 0; k < 3; k++)
            {
                var key = NavMeshData.EdgeKey(node.Vertex(k), node.Vertex((k + 1) % 3));
                if (!firstOnEdge.Remove(key, out var other))
                {
                    firstOnEdge[key] = node;
                    continue;
                }
                var cost = CentroidCost(node, other);
                other.AddFreshLink(node, cost);
                node.AddFreshLink(other, cost);
            }
        }
        Buckets = new TriangleBuckets(_nodes);
    }

    public NavMeshData Data { get; }

    public IReadOnlyList<TriangleNode> Nodes => _nodes;

    /// <summary>Which build of its finder made the graph; 0 for a graph of no finder.</summary>
    public int Generation { get; internal set; }

    /// <summary>The finder the graph belongs to, or null.</summary>
    public PathFinder? Owner { get; internal set; }

    internal TriangleBuckets Buckets { get; }

    internal void CheckEditable()
    {
        if (Owner is { IsEditing: false })
            throw new InvalidOperationException("A path-finder's graph changes only after its build or in a work item.");
    }

    /// <summary>The centroid distance in thousandths, rounded up so that no link is cheaper than the straight line.</summary>
    internal static uint CentroidCost(TriangleNode a, TriangleNode b)
    {
        // Three times the centroid difference is a whole number, so the distance is found exactly.
        var dx = (long)a.A.X + a.B.X + a.C.X - b.A.X - b.B.X - b.C.X;
        var dy = (long)a.A.Y + a.B.Y + a.C.Y - b.A.Y - b.B.Y - b.C.Y;
        var thrice = CeilingSqrt((ulong)(dx * dx) + (ulong)(dy * dy));
        return (uint)Math.Min(uint.MaxValue, (thrice + 2) / 3);
    }

    private static ulong CeilingSqrt(ulong n)
    {
        var root = (ulong)Math.Sqrt(n);
        while (root * root > n) root--;
        while ((root + 1) * (root + 1) <= n) root++;
        return root * root == n ? root : root + 1;
    }
}
