using System.Numerics;
using QEX.Engine.Navigation;

namespace QEX.Engine.Tests.Navigation;

/// <summary>Small baked meshes for the path-finder's tests (clearance 0.25).</summary>
internal static class NavRooms
{
    public static Vector2[] Box(float minX, float minY, float maxX, float maxY) =>
        [new(minX, minY), new(maxX, minY), new(maxX, maxY), new(minX, maxY)];

    /// <summary>A 10 x 8 room with a crate at (2..3, 2..3) and a wall at x 5..5.2 from the floor up to y = 6, open above it.</summary>
    public static NavMeshData WallWithOpening { get; } = Bake(i =>
    {
        i.Walkable.Add(Box(0, 0, 10, 8));
        i.Obstacles.Add(new NavMeshObstacle(Box(2, 2, 3, 3), true));
        i.Obstacles.Add(new NavMeshObstacle(Box(5, 0, 5.2f, 6), true));
    });

    /// <summary>Two 5 x 4 rooms side by side with a wall from floor to ceiling between them.</summary>
    public static NavMeshData Sealed { get; } = Bake(i =>
    {
        i.Walkable.Add(Box(0, 0, 10.2f, 4));
        i.Obstacles.Add(new NavMeshObstacle(Box(5, -1, 5.2f, 5), true));
    });

    private static NavMeshData Bake(Action<NavMeshBakeInput> fill)
    {
        var input = new NavMeshBakeInput { Clearance = 0.25f };
        fill(input);
        return NavMeshBaker.Bake(input);
    }
}
