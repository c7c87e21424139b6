using System.Numerics;
using QEX.Engine;

namespace QEX.TestSupport;

/// <summary>
/// A map of wall colliders for checking the visibility polygon: boxes (some turned) and convex polygons
/// spread over a square, on one layer; the same seed gives the same walls.
/// </summary>
public static class RandomColliderMap
{
    /// <summary>Adds walls until they have at least <paramref name="segmentCount"/> sides; returns their root.</summary>
    public static GameObject Build(EngineWorld world, int seed, int segmentCount, float size, int layer)
    {
        var random = new Random(seed);
        var root = new GameObject("Walls", world);
        var sides = 0;
        while (sides < segmentCount)
        {
            var wall = new GameObject("Wall" + sides, world) { Layer = layer };
            wall.Transform.SetParent(root.Transform, worldPositionStays: false);
            wall.Transform.Position2D = new Vector2(Next(random, 0f, size), Next(random, 0f, size));
            if (random.Next(3) == 0)
            {
                var count = random.Next(3, 8);
                var points = new Vector2[count];
                var radius = Next(random, 0.8f, 4f);
                for (var i = 0; i < count; i++)
                {
                    var angle = MathF.Tau * (i + Next(random, -0.3f, 0.3f)) / count;
                    points[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
                }
                wall.AddComponent<PolygonCollider2D>().SetPoints(points);
                sides += count;
            }
            else
            {
                wall.Transform.RotationZ = random.Next(2) == 0 ? 0f : Next(random, 0f, 180f);
                wall.AddComponent<BoxCollider2D>().Size = new Vector2(Next(random, 0.5f, 10f), Next(random, 0.3f, 2f));
                sides += 4;
            }
        }
        return root;
    }

    /// <summary>A point of the square at least <paramref name="clearance"/> away from every wall.</summary>
    public static Vector2 OpenPoint(EngineWorld world, Random random, float size, float clearance)
    {
        for (var tries = 0; tries < 10_000; tries++)
        {
            var p = new Vector2(Next(random, 0f, size), Next(random, 0f, size));
            if (world.Physics.OverlapCircle(p, clearance, ContactFilter2D.NoFilter(), new Collider2D[1]) == 0) return p;
        }
        throw new InvalidOperationException("the map has no open point");
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
