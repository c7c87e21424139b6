namespace QEX.Engine.Navigation;

/// <summary>
/// A node of a navigation-mesh graph: a counter-clockwise triangle of whole-thousandth vertices with its
/// outgoing links to the triangles that share an edge with it. Links change only where the graph allows
/// edits (after a build, in a work item), never during a search.
/// </summary>
public sealed class TriangleNode
{
    private readonly List<NodeLink> _links = new(3);
    private bool _walkable = true;

    internal TriangleNode(NavMeshGraph graph, int index, Int2 a, Int2 b, Int2 c)
    {
        Graph = graph;
        Index = index;
        A = a;
        B = b;
        C = c;
        CentroidX = (a.X + (double)b.X + c.X) / 3.0;
        CentroidY = (a.Y + (double)b.Y + c.Y) / 3.0;
    }

    public NavMeshGraph Graph { get; }

    /// <summary>The node's place in <see cref="NavMeshGraph.Nodes"/>.</summary>
    public int Index { get; }

    public Int2 A { get; }
    public Int2 B { get; }
    public Int2 C { get; }

    /// <summary>Searches and nearest-node queries pass over nodes that are not walkable.</summary>
    public bool Walkable
    {
        get => _walkable;
        set
        {
            Graph.CheckEditable();
            _walkable = value;
        }
    }

    public IReadOnlyList<NodeLink> Links => _links;

    internal double CentroidX { get; }
    internal double CentroidY { get; }

    /// <summary>Vertex 0, 1 or 2.</summary>
    public Int2 Vertex(int i) => i switch
    {
        0 => A,
        1 => B,
        2 => C,
        _ => throw new ArgumentOutOfRangeException(nameof(i), "A triangle has vertices 0 to 2."),
    };

    /// <summary>Removes the link from this node to the target; the target's link back stays. False when there was none.</summary>
    public bool RemoveLink(TriangleNode target)
    {
        Graph.CheckEditable();
        for (var i = 0; i < _links.Count; i++)
        {
            if (_links[i].Target != target) continue;
            _links.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Links this node to a triangle of the same graph that shares an edge with it, or sets the cost of the
    /// link it already has.
    /// </summary>
    public void AddLink(TriangleNode target, uint cost)
    {
        ArgumentNullException.ThrowIfNull(target);
        Graph.CheckEditable();
        if (target.Graph != Graph || SharedEdge(target, out _, out _) < 0)
            throw new ArgumentException("A link joins two triangles of one graph that share an edge.", nameof(target));
        for (var i = 0; i < _links.Count; i++)
        {
            if (_links[i].Target != target) continue;
            _links[i] = new NodeLink(target, cost);
            return;
        }
        _links.Add(new NodeLink(target, cost));
    }

    internal void AddFreshLink(TriangleNode target, uint cost) => _links.Add(new NodeLink(target, cost));

    /// <summary>
    /// The edge shared with the other triangle as this one's vertex k to k + 1 (so this triangle lies to
    /// its left): returns k with the edge's two ends, or -1 when they share no edge.
    /// </summary>
    internal int SharedEdge(TriangleNode other, out Int2 from, out Int2 to)
    {
        for (var k = 0; k < 3; k++)
        {
            from = Vertex(k);
            to = Vertex((k + 1) % 3);
            if (other.HasVertex(from) && other.HasVertex(to)) return k;
        }
        from = to = default;
        return -1;
    }

    private bool HasVertex(Int2 v) => A == v || B == v || C == v;
}
