using System.Numerics;
using Character;
using GameLogic;
using QEX.Engine;

namespace QEX.Gameplay.Tests.Server;

/// <summary>
/// Walks an owned character of a client to a point the way a player would, with its own movement input:
/// a route over half-unit cells its circle fits in (the client's copy of the map's walls), then each frame
/// the input toward the next cell, in the character's frame. It also turns the character to face a point.
/// </summary>
public sealed class ClientWalker(EngineWorld world, MovementControl character)
{
    private const float Cell = 0.5f;
    private const float Clearance = 0.35f;
    private const float Reach = 0.3f;
    private const int Extent = 60;
    private static readonly int Blocking = (1 << GameLayers.Opaque) | (1 << GameLayers.Wall) | (1 << GameLayers.Unwalkable) | (1 << GameLayers.LowerOpaque) | (1 << GameLayers.Destructible);

    private readonly Queue<Vector2> _route = new();

    public MovementControl Character => character;

    public Vector2 Position => character.Transform.Position2D;

    public bool Arrived => _route.Count == 0;

    /// <summary>Plans the route to the point; false when there is none.</summary>
    public bool WalkTo(Vector2 goal)
    {
        using var _ = world.MakeCurrent();
        (int, int) CellOf(Vector2 p) => ((int)MathF.Round(p.X / Cell), (int)MathF.Round(p.Y / Cell));
        Vector2 Centre((int X, int Y) c) => new(c.X * Cell, c.Y * Cell);
        bool Free((int X, int Y) c) => Math.Abs(c.X) < Extent && Math.Abs(c.Y) < Extent && Physics2D.OverlapCircle(Centre(c), Clearance, Blocking) == null;
        var (start, end) = (CellOf(Position), CellOf(goal));
        var previous = new Dictionary<(int, int), (int, int)> { [start] = start };
        var frontier = new Queue<(int X, int Y)>([start]);
        while (frontier.Count > 0 && !previous.ContainsKey(end))
        {
            var (x, y) = frontier.Dequeue();
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var next = (x + dx, y + dy);
                if (previous.ContainsKey(next) || !Free(next)) continue;
                previous[next] = (x, y);
                frontier.Enqueue(next);
            }
        }
        if (!previous.ContainsKey(end)) return false;
        var path = new List<Vector2>();
        for (var c = end; c != start; c = previous[c]) path.Add(Centre(c));
        path.Reverse();
        _route.Clear();
        foreach (var point in path) _route.Enqueue(point);
        return true;
    }

    /// <summary>The input of this frame: toward the next point of the route, nothing once arrived.</summary>
    public void Step()
    {
        while (_route.Count > 0 && Vector2.Distance(Position, _route.Peek()) < Reach) _route.Dequeue();
        if (_route.Count == 0)
        {
            character.Move(Vector2.Zero);
            return;
        }
        var direction = Vector2.Normalize(_route.Peek() - Position);
        character.Move(new Vector2(Vector2.Dot(direction, character.Transform.Right), Vector2.Dot(direction, character.Transform.Up)));
    }

    /// <summary>Degrees the character would turn (counterclockwise) to face the point.</summary>
    public float AngleTo(Vector2 point)
    {
        var up = character.Transform.Up;
        var to = point - Position;
        var degrees = (MathF.Atan2(to.Y, to.X) - MathF.Atan2(up.Y, up.X)) * 180f / MathF.PI;
        return (degrees + 540f) % 360f - 180f;
    }

    /// <summary>Asks for the turn toward the point; the turn is the next record's, so ask again only once it has run.</summary>
    public void Face(Vector2 point) => character.Rotate(AngleTo(point));
}
