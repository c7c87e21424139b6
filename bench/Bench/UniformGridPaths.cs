using System.Numerics;
using GameLogic;
using QEX.Engine;

namespace QEX.Bench;

/// <summary>
/// The naive reference for path queries: the map as a uniform grid of square cells, a cell open when it lies
/// on a floor and a character of the given radius fits at its centre, searched 8-connected with A* and the
/// octile distance. Its arrays are kept between searches, as the mesh search keeps its own.
/// </summary>
public sealed class UniformGridPaths
{
    private static readonly (int Dx, int Dy)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    private readonly bool[] _open;
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly PriorityQueue<int, float> _queue = new();
    private readonly Vector2 _min;
    private readonly float _cell;
    private readonly int _columns;
    private readonly int _rows;
    private int _stamp;

    public UniformGridPaths(EngineWorld world, Vector2 min, Vector2 max, float cell, float radius)
    {
        _min = min;
        _cell = cell;
        _columns = (int)MathF.Ceiling((max.X - min.X) / cell);
        _rows = (int)MathF.Ceiling((max.Y - min.Y) / cell);
        var count = _columns * _rows;
        _open = new bool[count];
        _cost = new float[count];
        _parent = new int[count];
        _seen = new int[count];
        _closed = new int[count];
        var solid = new ContactFilter2D();
        var hits = new Collider2D[1];
        using var _ = world.MakeCurrent();
        for (var i = 0; i < count; i++)
        {
            var p = Centre(i);
            _open[i] = Physics2D.OverlapPoint(p, 1 << GameLayers.Floor) != null && Physics2D.OverlapCircle(p, radius, solid, hits) == 0;
        }
    }

    public int CellCount => _open.Length;

    private Vector2 Centre(int i) => _min + new Vector2((i % _columns + 0.5f) * _cell, (i / _columns + 0.5f) * _cell);

    private int CellOf(Vector2 p) =>
        Math.Clamp((int)((p.Y - _min.Y) / _cell), 0, _rows - 1) * _columns + Math.Clamp((int)((p.X - _min.X) / _cell), 0, _columns - 1);

    /// <summary>The path's cell centres from start to goal into the list; its length, or -1 when the goal's cell cannot be reached.</summary>
    public float FindPath(Vector2 start, Vector2 goal, List<Vector2> output)
    {
        output.Clear();
        int from = CellOf(start), to = CellOf(goal);
        if (!_open[from] || !_open[to]) return -1;
        var stamp = ++_stamp;
        _queue.Clear();
        _cost[from] = 0;
        _parent[from] = -1;
        _seen[from] = stamp;
        _queue.Enqueue(from, Octile(from, to));
        while (_queue.TryDequeue(out var cell, out _))
        {
            if (_closed[cell] == stamp) continue;
            _closed[cell] = stamp;
            if (cell == to) break;
            int x = cell % _columns, y = cell / _columns;
            foreach (var (dx, dy) in Steps)
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= _columns || ny >= _rows) continue;
                var next = ny * _columns + nx;
                // A diagonal step may not cut the corner of a closed cell.
                if (!_open[next] || _closed[next] == stamp || (dx != 0 && dy != 0 && (!_open[y * _columns + nx] || !_open[ny * _columns + x]))) continue;
                var cost = _cost[cell] + (dx != 0 && dy != 0 ? 1.41421356f : 1f) * _cell;
                if (_seen[next] == stamp && cost >= _cost[next]) continue;
                _seen[next] = stamp;
                _cost[next] = cost;
                _parent[next] = cell;
                _queue.Enqueue(next, cost + Octile(next, to));
            }
        }
        if (_closed[to] != stamp) return -1;
        for (var c = to; c >= 0; c = _parent[c]) output.Add(Centre(c));
        output.Reverse();
        return _cost[to];
    }

    private float Octile(int a, int b)
    {
        var dx = Math.Abs(a % _columns - b % _columns);
        var dy = Math.Abs(a / _columns - b / _columns);
        return (dx + dy + (1.41421356f - 2f) * Math.Min(dx, dy)) * _cell;
    }
}
