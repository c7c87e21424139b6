using System.Numerics;
using QEX.Engine;

namespace GameLogic;

/// <summary>Every enabled one-way wall of the process, applied in registration order to a velocity.</summary>
public static class OneWayWallRegistry
{
    private static readonly List<OneWayWall2D> Active = new();

    public static int ActiveCount => Active.Count;
    public static IReadOnlyList<OneWayWall2D> ActiveWalls => Active;

    public static void Register(OneWayWall2D wall)
    {
        if (!Active.Contains(wall)) Active.Add(wall);
    }

    public static void Unregister(OneWayWall2D wall) => Active.Remove(wall);

    /// <summary>Called once at process start, before the first scene loads.</summary>
    public static void ResetStatics() => Active.Clear();

    /// <summary>Runs on every movement step, so it walks by index and allocates nothing.</summary>
    public static Vector2 ApplyConstraints(Vector2 velocity, Vector2 playerCenter, float playerRadius) =>
        ApplyConstraints(velocity, playerCenter, playerRadius, null);

    /// <summary>
    /// The same, with only the walls of one world: peers that run in one process each load the map into a
    /// world of their own, and a character meets only the walls of its own world.
    /// </summary>
    public static Vector2 ApplyConstraints(Vector2 velocity, Vector2 playerCenter, float playerRadius, EngineWorld? world)
    {
        for (var i = 0; i < Active.Count; i++)
        {
            var wall = Active[i];
            if (!EngineObject.Alive(wall) || !wall.IsActiveAndEnabled) continue;
            if (world != null && wall.World != world) continue;
            velocity = OneWayWallMath.Apply(velocity, wall.WorldPoints, playerCenter, playerRadius, wall.Flip, wall.Coefficient);
        }
        return velocity;
    }
}
