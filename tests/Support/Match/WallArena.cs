using System.Numerics;
using GameLogic;
using QEX.Engine;

namespace QEX.TestSupport;

/// <summary>
/// A small walled room for movement tests: a 16 x 10 box, a divider at x = -3 with a gap from y = -1 to 1,
/// and at x = 2 two one-way walls that stop a crossing against their pass direction: the lower one
/// (y -5 to 0) passes towards -x, the upper one (flipped, y 0 to 5) towards +x.
/// </summary>
public static class WallArena
{
    public const int OneWayWallCount = 2;

    public static readonly Prefab Template = new("WallArena", root =>
    {
        Solid(root, [new(-8, -5), new(8, -5), new(8, 5), new(-8, 5), new(-8, -5)]);
        Solid(root, [new(-3, -5), new(-3, -1)]);
        Solid(root, [new(-3, 1), new(-3, 5)]);
        OneWay(root, [new(2, -5), new(2, 0)], flip: false);
        OneWay(root, [new(2, 0), new(2, 5)], flip: true);
    });

    private static void Solid(GameObject root, Vector2[] points) =>
        Prefab.Child(root, "Wall").AddComponent<EdgeCollider2D>().SetPoints(points);

    private static void OneWay(GameObject root, Vector2[] points, bool flip)
    {
        var wall = Prefab.Child(root, "OneWayWall");
        var edge = wall.AddComponent<EdgeCollider2D>();
        edge.SetPoints(points);
        edge.IsTrigger = true;
        wall.AddComponent<OneWayWall2D>().flip = flip;
    }
}
