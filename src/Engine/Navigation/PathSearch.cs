using System.Numerics;

namespace QEX.Engine.Navigation;

/// <summary>
/// One path search at a time over a graph: A* across triangle links with their costs, guided by the
/// centroid distance to the goal's triangle (no link is cheaper than that line, so the first path found
/// is the cheapest), then string-pulled through the shared edges of the triangles it crosses. When the
/// goal's triangle cannot be reached the path ends at the reached point nearest to the goal. Its scratch
/// arrays are kept between searches, so a warm search allocates nothing.
/// </summary>
internal sealed class PathSearch
{
    private readonly List<TriangleNode> _channel = new();
    private readonly List<double> _portals = new();
    private int[] _openStamp = [];
    private int[] _closedStamp = [];
    private long[] _cost = [];
    private int[] _parent = [];
    private double[] _heapKeys = new double[64];
    private int[] _heapNodes = new int[64];
    private int _heapCount;
    private int _stamp;

    /// <summary>Fills <paramref name="output"/> (world units) with the path from the start point on its node to the goal point on its node, all in thousandths.</summary>
    public void Run(TriangleNode start, double sx, double sy, TriangleNode goal, double gx, double gy, List<Vector2> output)
    {
        output.Clear();
        var end = Search(start, goal, gx, gy, out var ex, out var ey);
        _channel.Clear();
        for (var n = end.Index; n >= 0; n = _parent[n]) _channel.Add(start.Graph.Nodes[n]);
        _channel.Reverse();
        Funnel(sx, sy, ex, ey, output);
    }

    private TriangleNode Search(TriangleNode start, TriangleNode goal, double gx, double gy, out double ex, out double ey)
    {
        var nodes = start.Graph.Nodes;
        Prepare(nodes.Count);
        var stamp = ++_stamp;
        _heapCount = 0;
        var best = start;
        (ex, ey) = NavGeometry.ClosestPointOnTriangle(gx, gy, start.A, start.B, start.C);
        var bestDistance = NavGeometry.DistanceSquared(gx, gy, (ex, ey));
        _cost[start.Index] = 0;
        _parent[start.Index] = -1;
        _openStamp[start.Index] = stamp;
        Push(Heuristic(start, goal), start.Index);
        while (_heapCount > 0)
        {
            var index = Pop();
            if (_closedStamp[index] == stamp) continue;
            _closedStamp[index] = stamp;
            var node = nodes[index];
            if (node == goal)
            {
                (ex, ey) = (gx, gy);
                return goal;
            }
            var q = NavGeometry.ClosestPointOnTriangle(gx, gy, node.A, node.B, node.C);
            var d = NavGeometry.DistanceSquared(gx, gy, q);
            if (d < bestDistance)
            {
                best = node;
                bestDistance = d;
                (ex, ey) = q;
            }
            var links = node.Links;
            for (var i = 0; i < links.Count; i++)
            {
                var target = links[i].Target;
                var t = target.Index;
                if (!target.Walkable || _closedStamp[t] == stamp) continue;
                var cost = _cost[index] + links[i].Cost;
                if (_openStamp[t] == stamp && cost >= _cost[t]) continue;
                _openStamp[t] = stamp;
                _cost[t] = cost;
                _parent[t] = index;
                Push(cost + Heuristic(target, goal), t);
            }
        }
        return best;
    }

    private static double Heuristic(TriangleNode node, TriangleNode goal)
    {
        double dx = node.CentroidX - goal.CentroidX, dy = node.CentroidY - goal.CentroidY;
        return Math.Sqrt(dx * dx + dy * dy);
    }

    private void Prepare(int count)
    {
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
            _stamp = 0;
        }
        if (_openStamp.Length >= count) return;
        _openStamp = new int[count];
        _closedStamp = new int[count];
        _cost = new long[count];
        _parent = new int[count];
        _stamp = 0;
    }

    /// <summary>
    /// The shortest line through the channel's portals: each shared edge seen from the triangle before it,
    /// its right end first. The funnel from the last corner narrows portal by portal; when one side
    /// crosses the other, that side's end is the next corner.
    /// </summary>
    private void Funnel(double sx, double sy, double ex, double ey, List<Vector2> output)
    {
        _portals.Clear();
        AddPortal(sx, sy, sx, sy);
        for (var i = 0; i + 1 < _channel.Count; i++)
        {
            _channel[i].SharedEdge(_channel[i + 1], out var right, out var left);
            AddPortal(right.X, right.Y, left.X, left.Y);
        }
        AddPortal(ex, ey, ex, ey);

        var count = _portals.Count / 4;
        double apexX = sx, apexY = sy, leftX = sx, leftY = sy, rightX = sx, rightY = sy;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        Emit(output, sx, sy);
        for (var i = 1; i < count; i++)
        {
            double rx = _portals[4 * i], ry = _portals[4 * i + 1], lx = _portals[4 * i + 2], ly = _portals[4 * i + 3];
            if (NavGeometry.Cross(apexX, apexY, rightX, rightY, rx, ry) >= 0)
            {
                if ((apexX == rightX && apexY == rightY) || NavGeometry.Cross(apexX, apexY, leftX, leftY, rx, ry) < 0)
                {
                    (rightX, rightY, rightIndex) = (rx, ry, i);
                }
                else
                {
                    (apexX, apexY, apexIndex) = (leftX, leftY, leftIndex);
                    Emit(output, apexX, apexY);
                    (leftX, leftY, rightX, rightY, leftIndex, rightIndex) = (apexX, apexY, apexX, apexY, apexIndex, apexIndex);
                    i = apexIndex;
                    continue;
                }
            }
            if (NavGeometry.Cross(apexX, apexY, leftX, leftY, lx, ly) <= 0)
            {
                if ((apexX == leftX && apexY == leftY) || NavGeometry.Cross(apexX, apexY, rightX, rightY, lx, ly) > 0)
                {
                    (leftX, leftY, leftIndex) = (lx, ly, i);
                }
                else
                {
                    (apexX, apexY, apexIndex) = (rightX, rightY, rightIndex);
                    Emit(output, apexX, apexY);
                    (leftX, leftY, rightX, rightY, leftIndex, rightIndex) = (apexX, apexY, apexX, apexY, apexIndex, apexIndex);
                    i = apexIndex;
                }
            }
        }
        Emit(output, ex, ey);
    }

    private void AddPortal(double rightX, double rightY, double leftX, double leftY)
    {
        _portals.Add(rightX);
        _portals.Add(rightY);
        _portals.Add(leftX);
        _portals.Add(leftY);
    }

    private static void Emit(List<Vector2> output, double x, double y)
    {
        var point = Int2.ToUnits(x, y);
        if (output.Count == 0 || output[^1] != point) output.Add(point);
    }

    private void Push(double key, int node)
    {
        if (_heapCount == _heapKeys.Length)
        {
            Array.Resize(ref _heapKeys, _heapCount * 2);
            Array.Resize(ref _heapNodes, _heapCount * 2);
        }
        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (_heapKeys[parent] <= key) break;
            _heapKeys[i] = _heapKeys[parent];
            _heapNodes[i] = _heapNodes[parent];
            i = parent;
        }
        _heapKeys[i] = key;
        _heapNodes[i] = node;
    }

    private int Pop()
    {
        var top = _heapNodes[0];
        var count = --_heapCount;
        if (count == 0) return top;
        var key = _heapKeys[count];
        var node = _heapNodes[count];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && _heapKeys[child + 1] < _heapKeys[child]) child++;
            if (_heapKeys[child] >= key) break;
            _heapKeys[i] = _heapKeys[child];
            _heapNodes[i] = _heapNodes[child];
            i = child;
        }
        _heapKeys[i] = key;
        _heapNodes[i] = node;
        return top;
    }
}
