using System.Numerics;
using QEX.Engine.Navigation;

namespace GameLogic;

/// <summary>
/// Makes the navigation graph directed across one-way walls, as character movement is: every link whose
/// centroid segment crosses a wall against its pass direction is removed, or made dearer by the wall's
/// coefficient when that lies in (0, 1]. It edits each graph build once: after the build (the post-scan
/// hook) or, for a graph built before it started, from a work item at its start.
/// </summary>
public sealed class OneWayWallGraphModifier : GraphModifier
{
    /// <summary>The cost a missing link is taken to have.</summary>
    public const uint MissingLinkCost = 1000;

    private bool _runtimeApplied;
    private int _childWallCount;

    // The builds already edited: an edit read twice would divide its re-costs again.
    private readonly HashSet<int> _editedGenerations = new();

    /// <summary>The walls found under this object at the last application, for inspection.</summary>
    public int ChildWallCount => _childWallCount;

    protected override void OnPostScan()
    {
        base.OnPostScan();
        Apply();
    }

    protected override void Start()
    {
        if (_runtimeApplied) return;
        _runtimeApplied = true;
        if (PathFinder.ActiveIn(World) is not { } finder) return;
        finder.AddWorkItem(Apply);
        finder.FlushWorkItems();
    }

    /// <summary>Edits every graph of the world's path-finder that this modifier has not edited yet.</summary>
    public void Apply()
    {
        if (PathFinder.ActiveIn(World) is not { } finder) return;
        var walls = CollectWalls();
        foreach (var graph in finder.Graphs)
            if (_editedGenerations.Add(graph.Generation)) ApplyToGraph(graph, walls);
    }

    /// <summary>Walls under this object (inactive ones too), then the registry's live walls, then those on active objects, each once.</summary>
    private List<OneWayWall2D> CollectWalls()
    {
        var walls = new List<OneWayWall2D>();
        var children = GetComponentsInChildren<OneWayWall2D>(includeInactive: true);
        _childWallCount = children.Length;
        walls.AddRange(children);
        foreach (var wall in OneWayWallRegistry.Of(World).ActiveWalls)
            if (Alive(wall) && !walls.Contains(wall)) walls.Add(wall);
        foreach (var wall in World.FindComponents<OneWayWall2D>())
            if (!walls.Contains(wall)) walls.Add(wall);
        return walls;
    }

    /// <summary>
    /// Collects the links that cross a wall against its pass direction, reading every cost from the graph as
    /// it stands, then removes those to remove and sets the new costs; returns how many of each it listed.
    /// </summary>
    public (int Removed, int Recosted) ApplyToGraph(NavMeshGraph graph, IReadOnlyList<OneWayWall2D> walls)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(walls);
        var nodes = graph.Nodes;
        if (nodes.Count == 0) return (0, 0);
        var removals = new List<(TriangleNode From, TriangleNode To)>();
        var recosts = new List<(TriangleNode From, TriangleNode To, uint Cost)>();
        foreach (var a in nodes)
        {
            var centreA = GetCentroid(a);
            var from = new Vector2(centreA.X, centreA.Y);
            foreach (var link in a.Links)
            {
                var b = link.Target;
                var centreB = GetCentroid(b);
                var to = new Vector2(centreB.X, centreB.Y);
                foreach (var wall in walls)
                {
                    if (!CrossesAgainstPass(wall, from, to)) continue;
                    var c = wall.Coefficient;
                    if (c > 0f && c <= 1f && !HasUnusablePoint(wall)) recosts.Add((a, b, Recost(GetConnectionCost(a, b), c)));
                    else removals.Add((a, b));
                }
            }
        }
        foreach (var (a, b) in removals) a.RemoveLink(b);
        foreach (var (a, b, cost) in recosts) a.AddLink(b, cost);
        return (removals.Count, recosts.Count);
    }

    /// <summary>Whether the segment from a to b crosses one of the wall's segments against its pass direction; the first crossing decides.</summary>
    private static bool CrossesAgainstPass(OneWayWall2D wall, Vector2 a, Vector2 b)
    {
        var points = wall.WorldPoints;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            if (!IsFinite(points[i]) || !IsFinite(points[i + 1]) || !SegmentsIntersect(a, b, points[i], points[i + 1])) continue;
            var pass = OneWayWallMath.EdgeNormal(points[i], points[i + 1]);
            if (wall.Flip) pass = -pass;
            if (Vector2.Dot(b - a, pass) >= 0f) continue;
            return true;
        }
        return false;
    }

    // A wall that cannot be read whole (a NaN coefficient takes the removal branch anyway) closes where it can be crossed.
    private static bool HasUnusablePoint(OneWayWall2D wall)
    {
        foreach (var p in wall.WorldPoints)
            if (!IsFinite(p)) return true;
        return false;
    }

    private static bool IsFinite(Vector2 p) => float.IsFinite(p.X) && float.IsFinite(p.Y);

    /// <summary>The cost divided by the coefficient, truncated, at most <see cref="uint.MaxValue"/>.</summary>
    private static uint Recost(uint cost, float coefficient)
    {
        double divided = (float)cost / coefficient;
        return divided >= uint.MaxValue ? uint.MaxValue : (uint)divided;
    }

    /// <summary>The mean of the triangle's vertices in world units (z is 0).</summary>
    public static Vector3 GetCentroid(TriangleNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var x = (node.A.X * 0.001f + node.B.X * 0.001f + node.C.X * 0.001f) / 3f;
        var y = (node.A.Y * 0.001f + node.B.Y * 0.001f + node.C.Y * 0.001f) / 3f;
        return new Vector3(x, y, 0f);
    }

    /// <summary>The cost of a's first link to b, or <see cref="MissingLinkCost"/> when a has none.</summary>
    public static uint GetConnectionCost(TriangleNode a, TriangleNode b)
    {
        ArgumentNullException.ThrowIfNull(a);
        foreach (var link in a.Links)
            if (link.Target == b) return link.Cost;
        return MissingLinkCost;
    }

    /// <summary>Whether the segments a1-a2 and b1-b2 meet, ends included; parallel segments never do.</summary>
    public static bool SegmentsIntersect(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2)
    {
        var da = a2 - a1;
        var db = b2 - b1;
        var start = b1 - a1;
        var den = Cross(da, db);
        if (MathF.Abs(den) < 1e-9f) return false;
        var t = Cross(start, db) / den;
        if (t < 0f || t > 1f) return false;
        var u = (da.Y * start.X - da.X * start.Y) / den;
        return u >= 0f && u <= 1f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
