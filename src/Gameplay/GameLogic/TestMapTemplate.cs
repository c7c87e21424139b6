/*
 * Loads a small JSON map and builds a game object tree from it. Register drives the path: it reads
 * the file, has Parse deserialize and check it, has ToPrefab wrap the data in a build callback,
 * then stores the result in TemplateStore. ToPoints and ToPoint serve both as checks in Parse and
 * as converters in the callback, so both stages accept the same shapes. SpawnPoints works later on
 * an instantiated map and finds the spawns by the child name that the callback gave them.
 */
using System.Numerics;
using Code;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace GameLogic;

/// <summary>
/// Turns a <see cref="TestMapData"/> into a template: a root with one child per wall (a static edge
/// collider), per one-way wall (a trigger edge with <see cref="OneWayWall2D"/>) and per spawn point.
/// </summary>
public static class TestMapTemplate
{
    public const string LocationPrefix = "TestMaps/";
    /// <summary>
    /// Links ToPrefab, which gives this name to each spawn child, with SpawnPoints, which filters
    /// on it; wall children are named "Wall 0" or "OneWayWall 0", so they don't match.
    /// </summary>
    public const string SpawnName = "Spawn";

    private static readonly Color WallColor = Color.FromBytes(150, 156, 170);
    /// <summary>
    /// Both profiles are shared by the one-way walls of every template built here, so changing one
    /// at run time would affect them all.
    /// </summary>
    private static readonly SpriteShapeProfile Blocked = new() { Name = "OneWayBlocked", EdgeColor = Color.FromBytes(230, 70, 60), EdgeWidth = 0.12f };
    private static readonly SpriteShapeProfile Bounce = new() { Name = "OneWayBounce", EdgeColor = Color.FromBytes(240, 200, 60), EdgeWidth = 0.12f };

    public static TestMapData Parse(string json, string source)
    {
        TestMapData? data;
        try
        {
            data = JsonHelper.FromJson<TestMapData>(json);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"Test map {source} is not valid JSON: {e.Message}", e);
        }
        // Deserializing the JSON literal null gives null without an exception, hence the null
        // test; the name is required because Register makes it part of the template's key.
        if (data == null || string.IsNullOrWhiteSpace(data.name)) throw new InvalidDataException($"Test map {source} has no name.");
        // The converted points are dropped: these calls run for their exceptions, so a bad point
        // fails here, before anything is registered.
        foreach (var wall in data.walls) ToPoints(wall.points, source);
        foreach (var wall in data.oneWayWalls) ToPoints(wall.points, source);
        foreach (var spawn in data.spawns) ToPoint(spawn, source);
        return data;
    }

    /// <summary>Reads the map file and registers its template at <see cref="LocationPrefix"/> + its name.</summary>
    public static Prefab Register(string path)
    {
        var data = Parse(File.ReadAllText(path), path);
        var prefab = ToPrefab(data, path);
        TemplateStore.Register(LocationPrefix + data.name, prefab);
        return prefab;
    }

    /// <summary>
    /// The callback captures data itself, not a copy, so edits made to it before the callback runs
    /// end up in the built map.
    /// </summary>
    public static Prefab ToPrefab(TestMapData data, string source) => new(data.name, root =>
    {
        for (var i = 0; i < data.walls.Count; i++)
        {
            var wall = Prefab.Child(root, "Wall " + i);
            var points = ToPoints(data.walls[i].points, source);
            wall.AddComponent<EdgeCollider2D>().SetPoints(points);
            var line = wall.AddComponent<LineRenderer>();
            line.StartWidth = line.EndWidth = 0.15f;
            line.StartColor = line.EndColor = WallColor;
            line.SetPositions(points.Select(p => new Vector3(p, 0f)));
        }
        for (var i = 0; i < data.oneWayWalls.Count; i++)
        {
            var entry = data.oneWayWalls[i];
            var wall = Prefab.Child(root, "OneWayWall " + i);
            var points = ToPoints(entry.points, source);
            var edge = wall.AddComponent<EdgeCollider2D>();
            edge.SetPoints(points);
            edge.IsTrigger = true;
            var shape = wall.AddComponent<SpriteShapeController>();
            shape.Spline.IsOpenEnded = true;
            // Inserting at index p, counting up from 0, appends each point and keeps the spline in
            // the collider's point order.
            for (var p = 0; p < points.Length; p++) shape.Spline.InsertPointAt(p, new Vector3(points[p], 0f));
            var oneWay = wall.AddComponent<OneWayWall2D>();
            oneWay.flip = entry.flip;
            oneWay.blockCoefficient = entry.blockCoefficient;
            oneWay.spriteShapeRenderer = wall.AddComponent<SpriteShapeRenderer>();
            oneWay.profileBlocked = Blocked;
            oneWay.profileBounce = Bounce;
        }
        foreach (var spawn in data.spawns)
            Prefab.Child(root, SpawnName).Transform.Position2D = ToPoint(spawn, source);
    });

    /// <summary>The spawn points of an instantiated test map, in file order.</summary>
    public static IReadOnlyList<Vector2> SpawnPoints(GameObject map) =>
        map.Transform.Children.Where(c => c.GameObject.Name == SpawnName).Select(c => c.Position2D).ToList();

    private static Vector2[] ToPoints(List<float[]> points, string source)
    {
        if (points.Count < 2) throw new InvalidDataException($"Test map {source} has a wall with fewer than 2 points.");
        return points.Select(p => ToPoint(p, source)).ToArray();
    }

    private static Vector2 ToPoint(float[]? p, string source)
    {
        // Rejects null, a wrong count such as [1] or [1, 2, 3], and NaN or infinite coordinates;
        // the length is tested first, so p[0] and p[1] exist when read.
        if (p is not { Length: 2 } || !float.IsFinite(p[0]) || !float.IsFinite(p[1]))
            throw new InvalidDataException($"Test map {source} has a point that is not [x, y].");
        return new Vector2(p[0], p[1]);
    }
}
