using System.Numerics;
using QEX.Engine;

namespace GameLogic;

/// <summary>
/// Every enabled one-way wall of a world, applied in registration order to a velocity. Peers that run in
/// one process each load the map into a world of their own, so a character meets only its own world's walls.
/// </summary>
public sealed class OneWayWallRegistry
{
    private readonly List<OneWayWall2D> _active = new();

    /// <summary>The registry of a world, added to it on first use.</summary>
    public static OneWayWallRegistry Of(EngineWorld world) => world.GetOrAddService(_ => new OneWayWallRegistry());

    public int ActiveCount => _active.Count;
    public IReadOnlyList<OneWayWall2D> ActiveWalls => _active;

    public void Register(OneWayWall2D wall)
    {
        if (!_active.Contains(wall)) _active.Add(wall);
    }

    public void Unregister(OneWayWall2D wall) => _active.Remove(wall);

    /// <summary>Runs on every movement step, so it walks by index and allocates nothing.</summary>
    public Vector2 ApplyConstraints(Vector2 velocity, Vector2 playerCenter, float playerRadius)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var wall = _active[i];
            if (!EngineObject.Alive(wall) || !wall.IsActiveAndEnabled) continue;
            velocity = OneWayWallMath.Apply(velocity, wall.WorldPoints, playerCenter, playerRadius, wall.Flip, wall.Coefficient);
        }
        return velocity;
    }
}
