using System.Numerics;
using QEX.Engine;

namespace QEX.Bench;

/// <summary>
/// A map laid out as shipped maps are: a square of rooms in a grid, walled all round, each inner wall
/// between two rooms split by a doorway at a seeded place; about 500 wall segments for 6 × 6 rooms.
/// </summary>
public static class RoomGridMap
{
    public const float Thickness = 1f;
    public const float Doorway = 2.5f;

    public static GameObject Build(EngineWorld world, int rooms, float roomSize, int seed, int layer)
    {
        var random = new Random(seed);
        var root = new GameObject("Rooms", world);
        var size = rooms * roomSize;
        var half = size / 2f;
        Box(root, layer, new Vector2(half, 0f), new Vector2(size + Thickness, Thickness));
        Box(root, layer, new Vector2(half, size), new Vector2(size + Thickness, Thickness));
        Box(root, layer, new Vector2(0f, half), new Vector2(Thickness, size + Thickness));
        Box(root, layer, new Vector2(size, half), new Vector2(Thickness, size + Thickness));
        for (var line = 1; line < rooms; line++)
        for (var cell = 0; cell < rooms; cell++)
        {
            var along = cell * roomSize;
            var door = along + Thickness + (float)random.NextDouble() * (roomSize - 2f * Thickness - Doorway);
            var across = line * roomSize;
            // One wall piece each side of the doorway, once along x and once along y.
            foreach (var (from, to) in new[] { (along, door), (door + Doorway, along + roomSize) })
            {
                var middle = (from + to) / 2f;
                Box(root, layer, new Vector2(middle, across), new Vector2(to - from, Thickness));
                Box(root, layer, new Vector2(across, middle), new Vector2(Thickness, to - from));
            }
        }
        return root;
    }

    private static void Box(GameObject root, int layer, Vector2 centre, Vector2 size)
    {
        var wall = new GameObject("Wall", root.World) { Layer = layer };
        wall.Transform.SetParent(root.Transform, worldPositionStays: false);
        wall.Transform.Position2D = centre;
        wall.AddComponent<BoxCollider2D>().Size = size;
    }
}
