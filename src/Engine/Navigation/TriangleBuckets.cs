namespace QEX.Engine.Navigation;

/// <summary>
/// A uniform grid over a graph's triangles, each cell listing the triangles whose bounds reach it, so the
/// nearest triangle to a point is found by searching rings of cells outward from it.
/// </summary>
internal sealed class TriangleBuckets
{
    private const double MinCellSize = 500;

    private readonly TriangleNode[] _nodes;
    private readonly int[] _cellStart;
    private readonly int[] _items;
    private readonly double _minX;
    private readonly double _minY;
    private readonly double _cellSize;
    private readonly int _columns;
    private readonly int _rows;

    public TriangleBuckets(TriangleNode[] nodes)
    {
        _nodes = nodes;
        if (nodes.Length == 0)
        {
            _cellStart = [0, 0];
            _items = [];
            _cellSize = 1;
            _columns = _rows = 1;
            return;
        }
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var n in nodes)
        {
            minX = Math.Min(minX, Math.Min(n.A.X, Math.Min(n.B.X, n.C.X)));
            minY = Math.Min(minY, Math.Min(n.A.Y, Math.Min(n.B.Y, n.C.Y)));
            maxX = Math.Max(maxX, Math.Max(n.A.X, Math.Max(n.B.X, n.C.X)));
            maxY = Math.Max(maxY, Math.Max(n.A.Y, Math.Max(n.B.Y, n.C.Y)));
        }
        _minX = minX;
        _minY = minY;
        // About one cell per triangle keeps both the cells' lists and the rings short.
        _cellSize = Math.Max(MinCellSize, Math.Sqrt((maxX - minX) * (maxY - minY) / nodes.Length));
        _columns = Math.Max(1, (int)Math.Ceiling((maxX - minX) / _cellSize));
        _rows = Math.Max(1, (int)Math.Ceiling((maxY - minY) / _cellSize));

        var counts = new int[_columns * _rows + 1];
        ForEachCell(nodes, cell => counts[cell + 1]++);
        for (var i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        _cellStart = counts;
        _items = new int[counts[^1]];
        var fill = (int[])counts.Clone();
        for (var t = 0; t < nodes.Length; t++) ForEachCell(nodes[t], cell => _items[fill[cell]++] = t);
    }

    /// <summary>The walkable triangle nearest to the point (in thousandths) and its nearest point; null when there is none.</summary>
    public TriangleNode? Nearest(double px, double py, out double x, out double y)
    {
        x = y = 0;
        TriangleNode? best = null;
        var bestDistance = double.MaxValue;
        var cx = Clamp((px - _minX) / _cellSize, _columns);
        var cy = Clamp((py - _minY) / _cellSize, _rows);
        var maxRing = Math.Max(_columns, _rows);
        for (var ring = 0; ring <= maxRing; ring++)
        {
            // Every cell of this ring is at least ring - 1 whole cells from the cell that holds the point's
            // nearest grid position, and no point of the grid is nearer to the point than that position.
            var bound = Math.Max(0, ring - 1) * _cellSize;
            if (best != null && bestDistance <= bound * bound) break;
            for (var gy = cy - ring; gy <= cy + ring; gy++)
            {
                if (gy < 0 || gy >= _rows) continue;
                var edgeRow = gy == cy - ring || gy == cy + ring;
                for (var gx = cx - ring; gx <= cx + ring; gx += edgeRow || ring == 0 ? 1 : 2 * ring)
                {
                    if (gx < 0 || gx >= _columns) continue;
                    var cell = gy * _columns + gx;
                    for (var i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                    {
                        var node = _nodes[_items[i]];
                        if (!node.Walkable) continue;
                        var q = NavGeometry.ClosestPointOnTriangle(px, py, node.A, node.B, node.C);
                        var d = NavGeometry.DistanceSquared(px, py, q);
                        if (d >= bestDistance && !(d == bestDistance && best != null && node.Index < best.Index)) continue;
                        best = node;
                        bestDistance = d;
                        (x, y) = q;
                    }
                }
            }
        }
        return best;
    }

    private static int Clamp(double cell, int count) => cell <= 0 ? 0 : cell >= count - 1 ? count - 1 : (int)cell;

    private void ForEachCell(TriangleNode[] nodes, Action<int> add)
    {
        foreach (var node in nodes) ForEachCell(node, add);
    }

    private void ForEachCell(TriangleNode n, Action<int> add)
    {
        var x0 = Clamp((Math.Min(n.A.X, Math.Min(n.B.X, n.C.X)) - _minX) / _cellSize, _columns);
        var x1 = Clamp((Math.Max(n.A.X, Math.Max(n.B.X, n.C.X)) - _minX) / _cellSize, _columns);
        var y0 = Clamp((Math.Min(n.A.Y, Math.Min(n.B.Y, n.C.Y)) - _minY) / _cellSize, _rows);
        var y1 = Clamp((Math.Max(n.A.Y, Math.Max(n.B.Y, n.C.Y)) - _minY) / _cellSize, _rows);
        for (var gy = y0; gy <= y1; gy++)
            for (var gx = x0; gx <= x1; gx++) add(gy * _columns + gx);
    }
}
