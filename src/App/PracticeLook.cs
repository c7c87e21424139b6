using System.Numerics;
using Character;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace QEX.App;

/// <summary>
/// How the practice sessions look, from the generated pictures shipped beside the app: characters as
/// figures in their side's colours holding their hand item, the test map's floor and walls textured.
/// </summary>
internal static class PracticeLook
{
    public const string GraphicsChildName = "Graphics";
    public const string HandChildName = "Hand";
    public const string CounterTerroristFigure = "textures/characters/ct.png";
    public const string TerroristFigure = "textures/characters/t.png";
    public static readonly string[] FloorTextures = ["textures/floors/concrete.png", "textures/floors/tiles.png", "textures/floors/sand.png", "textures/floors/wood.png"];
    public const string WallTexture = "textures/walls/wall.png";
    public const string BloodTexture = "textures/effects/blood.png";
    public const string SparkTexture = "textures/effects/impact_spark.png";

    /// <summary>Where the figures hold their item, in units from the character's centre.</summary>
    public static readonly Vector3 HandPoint = new(0.07f, 0.3f, 0f);

    private const float SpritePixelsPerUnit = 128f;
    private const int FigurePixels = 128;
    private const float TilePixelsPerUnit = 64f;
    private const int TilePixels = 128;
    private const float WallThickness = 0.3f;
    private const int FloorOrder = -20;
    private const int WallOrder = 2;
    private const int FigureOrder = 4;
    private const int EffectOrder = 21;

    /// <summary>
    /// Gives a character its figure on the smoothed "Graphics" child, switched by its side, and holds its item in
    /// the figure's hands there, so both move together between ticks.
    /// </summary>
    public static void AddCharacter(GameObject character)
    {
        var graphics = character.Transform.Find(GraphicsChildName)?.GameObject ?? character;
        var figure = graphics.AddComponent<SpriteRenderer>();
        figure.SortingOrder = FigureOrder;
        if (character.GetComponent<TeamControl>() is { } team)
        {
            team.ctSprite = Figure(CounterTerroristFigure);
            team.tSprite = Figure(TerroristFigure);
            team.spriteRenderer = figure;
        }
        else figure.Sprite = Figure(CounterTerroristFigure);
        if (character.GetComponent<VisibilityControl>() is { } visibility) visibility.spriteRenderer = figure;
        if (character.GetComponent<ItemManage>() is { } inventory)
        {
            var hand = Prefab.Child(graphics, HandChildName);
            hand.Transform.LocalPosition = HandPoint;
            inventory.hand = hand.Transform;
        }
    }

    /// <summary>
    /// Lays tiled floors under the test map, a different one in each room between its upright walls, and draws
    /// each solid wall as a textured strip instead of a line.
    /// </summary>
    public static void DressTestMap(GameObject map)
    {
        var edges = map.Transform.Children.Select(c => c.GameObject.GetComponent<EdgeCollider2D>()).OfType<EdgeCollider2D>().ToList();
        var walls = edges.Where(e => e.GetComponent<LineRenderer>() != null).ToList();
        var points = walls.SelectMany(w => w.Points).ToList();
        if (points.Count == 0) return;
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        var dividers = edges.SelectMany(e => e.Points.Zip(e.Points.Skip(1)))
            .Where(s => MathF.Abs(s.First.X - s.Second.X) < 1e-3f && s.First.X > min.X + 0.01f && s.First.X < max.X - 0.01f)
            .Select(s => s.First.X).Distinct().Order().ToList();
        var bounds = dividers.Prepend(min.X).Append(max.X).ToList();
        for (var room = 0; room + 1 < bounds.Count; room++)
        {
            var (left, right) = (bounds[room], bounds[room + 1]);
            Tiled(Prefab.Child(map, "Floor " + room), [new Vector2(left, min.Y), new Vector2(right, min.Y), new Vector2(right, max.Y), new Vector2(left, max.Y)],
                FloorTextures[room % FloorTextures.Length], FloorOrder, edgeWidth: 0f);
        }

        foreach (var edge in walls)
        {
            var line = edge.GetComponent<LineRenderer>()!;
            line.Enabled = false;
            var corners = edge.Points;
            for (var i = 1; i < corners.Count; i++)
            {
                var along = corners[i] - corners[i - 1];
                if (along == Vector2.Zero) continue;
                // Lengthened by half the thickness each way, so walls meeting at a corner close it.
                var step = Vector2.Normalize(along) * WallThickness / 2f;
                var side = new Vector2(-step.Y, step.X);
                var a = corners[i - 1] - step;
                var b = corners[i] + step;
                Tiled(Prefab.Child(line.GameObject, "Strip " + i), [a - side, b - side, b + side, a + side], WallTexture, WallOrder, edgeWidth: 0.04f);
            }
        }
    }

    /// <summary>Draws a square effect picture of <paramref name="pixels"/> on the object, <paramref name="size"/> units across, above the characters.</summary>
    public static SpriteRenderer AddEffect(GameObject obj, string texture, int pixels, float size)
    {
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(new Texture2D(texture, pixels, pixels), pixels / size);
        renderer.SortingOrder = EffectOrder;
        return renderer;
    }

    private static Sprite Figure(string location) => Sprite.Create(new Texture2D(location, FigurePixels, FigurePixels), SpritePixelsPerUnit);

    private static void Tiled(GameObject obj, Vector2[] outline, string texture, int order, float edgeWidth)
    {
        var shape = obj.AddComponent<SpriteShapeController>();
        for (var i = 0; i < outline.Length; i++) shape.Spline.InsertPointAt(i, new Vector3(outline[i], 0f));
        shape.Profile = new SpriteShapeProfile
        {
            Name = Path.GetFileNameWithoutExtension(texture),
            FillTexture = new Texture2D(texture, TilePixels, TilePixels),
            FillPixelsPerUnit = TilePixelsPerUnit,
            EdgeColor = Color.FromBytes(30, 28, 26),
            EdgeWidth = edgeWidth,
        };
        obj.AddComponent<SpriteShapeRenderer>().SortingOrder = order;
    }
}
