using System.Numerics;

namespace Code;

/// <summary>
/// Chains polylines end to end into one ring of their interior points, turning a polyline round where
/// its last point meets the chain, and merging points that lie within the tolerance of each other.
/// </summary>
public static class EdgeRingBuilder
{
    public static EdgeRingResult Build(IReadOnlyList<IReadOnlyList<Vector2>?>? edges, float tolerance)
    {
        if (edges == null || edges.Count == 0) return new EdgeRingResult(Array.Empty<Vector2>(), false, 0);
        var dropped = 0;
        foreach (var edge in edges)
            if (edge == null || edge.Count < 3) dropped++;

        var toleranceSqr = tolerance * tolerance;
        var order = new List<(int Index, bool Reversed)>(edges.Count);
        var complete = TryChainEdges(edges, toleranceSqr, order);
        if (!complete)
        {
            order.Clear();
            for (var i = 0; i < edges.Count; i++) order.Add((i, false));
        }

        var points = new List<Vector2>();
        foreach (var (index, reversed) in order)
        {
            var edge = edges[index];
            if (edge == null || edge.Count < 3) continue;
            if (reversed)
                for (var k = edge.Count - 2; k >= 1; k--) points.Add(edge[k]);
            else
                for (var k = 1; k <= edge.Count - 2; k++) points.Add(edge[k]);
        }

        for (var i = points.Count - 1; i >= 1; i--)
            if (Vector2.DistanceSquared(points[i], points[i - 1]) <= toleranceSqr) points.RemoveAt(i);
        if (points.Count > 1 && Vector2.DistanceSquared(points[^1], points[0]) <= toleranceSqr) points.RemoveAt(points.Count - 1);
        return new EdgeRingResult(points, complete, dropped);
    }

    /// <summary>
    /// Records the edges in chain order, each joined at the chain's free end; fails when an edge cannot be
    /// joined (a missing or empty one never can) or the finished chain does not return to its start.
    /// </summary>
    private static bool TryChainEdges(IReadOnlyList<IReadOnlyList<Vector2>?> edges, float toleranceSqr, List<(int Index, bool Reversed)> order)
    {
        var used = new bool[edges.Count];
        var first = -1;
        for (var i = 0; i < edges.Count && first < 0; i++)
            if (edges[i] is { Count: > 0 }) first = i;
        if (first < 0) return false;

        used[first] = true;
        order.Add((first, false));
        var start = edges[first]![0];
        var freeEnd = edges[first]![^1];
        while (order.Count < edges.Count)
        {
            var next = -1;
            var reversed = false;
            for (var i = 0; i < edges.Count && next < 0; i++)
            {
                if (used[i] || edges[i] is not { Count: > 0 } edge) continue;
                if (Vector2.DistanceSquared(edge[0], freeEnd) <= toleranceSqr) next = i;
                else if (Vector2.DistanceSquared(edge[^1], freeEnd) <= toleranceSqr) { next = i; reversed = true; }
            }
            if (next < 0) return false;
            used[next] = true;
            order.Add((next, reversed));
            freeEnd = reversed ? edges[next]![0] : edges[next]![^1];
        }
        return Vector2.DistanceSquared(freeEnd, start) <= toleranceSqr;
    }
}
