using System.Numerics;
using GameLogic;
using QEX.Engine;

namespace QEX.App;

/// <summary>
/// Where a character of the match script can stand on a map: cells half a unit across, free when a
/// character's circle there meets no wall, cover, railing or destructible; a route is a breadth-first
/// walk over free cells (diagonal steps only where both sides are free), as points to walk to.
/// </summary>
public sealed class WalkGrid
{
    public const float CellSize = 0.5f;
    private const float Clearance = 0.3f;
    private static readonly int Blocking = (1 << GameLayers.Opaque) | (1 << GameLayers.Wall) | (1 << GameLayers.Unwalkable) | (1 << GameLayers.LowerOpaque) | (1 << GameLayers.Destructible);

    private readonly bool[,] _free;
    private readonly Vector2 _origin;

    private WalkGrid(bool[,] free, Vector2 origin)
    {
        _free = free;
        _origin = origin;
    }

    /// <summary>The grid over the map's colliders, read from the world's physics.</summary>
    public static WalkGrid Of(GameObject map)
    {
        var colliders = map.GetComponentsInChildren<Collider2D>();
        var min = new Vector2(colliders.Min(c => c.Bounds.Min.X), colliders.Min(c => c.Bounds.Min.Y));
        var max = new Vector2(colliders.Max(c => c.Bounds.Max.X), colliders.Max(c => c.Bounds.Max.Y));
        var (width, height) = ((int)MathF.Ceiling((max.X - min.X) / CellSize), (int)MathF.Ceiling((max.Y - min.Y) / CellSize));
        var free = new bool[width, height];
        var filter = ContactFilter2D.FromLayerMask(Blocking, useTriggers: false);
        var hits = new Collider2D[4];
        for (var x = 0; x < width; x++)
            for (var y = 0; y < height; y++)
                free[x, y] = map.World.Physics.OverlapCircle(min + new Vector2((x + 0.5f) * CellSize, (y + 0.5f) * CellSize), Clearance, filter, hits) == 0;
        return new WalkGrid(free, min);
    }

    /// <summary>The cell centres from next to the start to the goal's cell; empty when the goal cannot be reached.</summary>
    public List<Vector2> Route(Vector2 from, Vector2 to)
    {
        var (start, goal) = (Nearest(CellOf(from)), Nearest(CellOf(to)));
        var previous = new Dictionary<(int, int), (int, int)> { [start] = start };
        var frontier = new Queue<(int X, int Y)>();
        frontier.Enqueue(start);
        while (frontier.Count > 0 && !previous.ContainsKey(goal))
        {
            var (x, y) = frontier.Dequeue();
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                {
                    var next = (x + dx, y + dy);
                    if ((dx, dy) == (0, 0) || previous.ContainsKey(next) || !Free(next.Item1, next.Item2)) continue;
                    if (dx != 0 && dy != 0 && (!Free(x + dx, y) || !Free(x, y + dy))) continue;
                    previous[next] = (x, y);
                    frontier.Enqueue(next);
                }
        }
        var route = new List<Vector2>();
        if (!previous.ContainsKey(goal)) return route;
        for (var cell = goal; cell != start; cell = previous[cell]) route.Add(CenterOf(cell));
        route.Reverse();
        return route;
    }

    private (int X, int Y) CellOf(Vector2 point) => ((int)MathF.Floor((point.X - _origin.X) / CellSize), (int)MathF.Floor((point.Y - _origin.Y) / CellSize));

    private Vector2 CenterOf((int X, int Y) cell) => _origin + new Vector2((cell.X + 0.5f) * CellSize, (cell.Y + 0.5f) * CellSize);

    private bool Free(int x, int y) => x >= 0 && y >= 0 && x < _free.GetLength(0) && y < _free.GetLength(1) && _free[x, y];

    /// <summary>The free cell nearest to a cell (itself when free), searched ring by ring.</summary>
    private (int X, int Y) Nearest((int X, int Y) cell)
    {
        for (var ring = 0; ring < 8; ring++)
            for (var dx = -ring; dx <= ring; dx++)
                for (var dy = -ring; dy <= ring; dy++)
                    if (Free(cell.X + dx, cell.Y + dy)) return (cell.X + dx, cell.Y + dy);
        return cell;
    }
}
