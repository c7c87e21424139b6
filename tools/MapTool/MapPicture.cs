using System.Numerics;
using Code.AssetRecords;
using GameLogic;
using QEX.ArtGen.Imaging;
using QEX.Engine;

namespace QEX.MapTool;

/// <summary>
/// The minimap picture of a map, drawn from its colliders: floors in their tile's mean colour, the side's
/// wash over spawn areas, bomb sites with their letter icon, then railings, cover, walls, destructible walls
/// and one-way walls on top. The picture is square; <see cref="Frame"/> gives the record that places it.
/// </summary>
public sealed class MapPicture
{
    public const int Size = 512;

    /// <summary>World units left around the map's outermost collider.</summary>
    public const float Margin = 1f;

    public static readonly Rgba Background = Rgba.Bytes(16, 18, 24);
    public static readonly Rgba WallColor = Rgba.Bytes(62, 66, 78);
    public static readonly Rgba CoverColor = Rgba.Bytes(150, 104, 58);
    public static readonly Rgba RailingColor = Rgba.Bytes(188, 192, 200);
    public static readonly Rgba DestructibleColor = Rgba.Bytes(168, 78, 58);
    public static readonly Rgba ToggleableColor = Rgba.Bytes(86, 140, 196);
    public static readonly Rgba OneWayColor = Rgba.Bytes(236, 150, 54);
    public static readonly Rgba CounterTerroristWash = Rgba.Bytes(70, 130, 230, 90);
    public static readonly Rgba TerroristWash = Rgba.Bytes(230, 190, 60, 90);
    public static readonly Rgba SiteWash = Rgba.Bytes(220, 60, 50, 70);

    private readonly string _streamingAssets;
    private readonly Dictionary<string, Rgba> _tileColors = new(StringComparer.Ordinal);

    /// <param name="contentRoot">the content folder, whose shipped pictures give the floors' colours and the site icons</param>
    public MapPicture(string contentRoot) => _streamingAssets = Path.Combine(contentRoot, "StreamingAssets");

    /// <summary>The record of a map's picture: its centre is the centre of the map's colliders, its half side the larger half extent plus the margin.</summary>
    public static MapTextureInfo Frame(GameObject map)
    {
        var bounds = map.GetComponentsInChildren<Collider2D>(includeInactive: true).Select(c => c.Bounds).ToList();
        if (bounds.Count == 0) throw new InvalidDataException($"The map {map.Name} has no collider to frame.");
        var min = bounds.Select(b => b.Min).Aggregate(Vector2.Min);
        var max = bounds.Select(b => b.Max).Aggregate(Vector2.Max);
        var half = (max - min) / 2f;
        return new MapTextureInfo { offset = (min + max) / 2f, scale = MathF.Max(half.X, half.Y) + Margin };
    }

    /// <summary>The map's picture as RGBA bytes, top row first, framed by <paramref name="frame"/>.</summary>
    public byte[] Render(GameObject map, MapTextureInfo frame)
    {
        var canvas = new Canvas(Size, Size);
        canvas.Paint(_ => Background);
        var colliders = map.GetComponentsInChildren<Collider2D>(includeInactive: true);

        foreach (var floor in colliders.Where(c => c.GameObject.Layer == GameLayers.Floor))
            Fill(canvas, frame, floor, TileColor(floor.GetComponent<ColliderSpriteShape>()?.profile?.FillTexture?.Location));
        foreach (var area in colliders.Where(c => c.GameObject.Tag is MapAreas.CounterTerroristSpawnTag or MapAreas.TerroristSpawnTag))
            Fill(canvas, frame, area, area.GameObject.Tag == MapAreas.CounterTerroristSpawnTag ? CounterTerroristWash : TerroristWash);
        foreach (var site in colliders.Where(c => c.GameObject.Tag == MapAreas.BombSiteTag))
        {
            Fill(canvas, frame, site, SiteWash);
            Stamp(canvas, ToPixel(frame, site.Bounds.Center), "textures/minimap/site_" + site.GameObject.Name.ToLowerInvariant() + ".png");
        }

        var solid = colliders.Where(c => !c.IsTrigger).ToList();
        foreach (var c in solid.Where(c => c.GameObject.Layer == GameLayers.Unwalkable)) Fill(canvas, frame, c, RailingColor);
        foreach (var c in solid.Where(c => c.GameObject.Layer == GameLayers.LowerOpaque)) Fill(canvas, frame, c, CoverColor);
        foreach (var c in solid.Where(c => c.GameObject.Layer == GameLayers.Opaque)) Fill(canvas, frame, c, WallColor);
        foreach (var c in solid.Where(c => c.GameObject.Layer == GameLayers.Destructible))
            Fill(canvas, frame, c, c.GetComponent<DestructibleObject>() is { IsToggleable: true } ? ToggleableColor : DestructibleColor);
        foreach (var wall in map.GetComponentsInChildren<OneWayWall2D>(includeInactive: true))
        {
            var points = Code.Segment2DUtils.GetWorldPoints(wall.GetComponent<EdgeCollider2D>()).Select(p => ToPixel(frame, p)).ToList();
            if (points.Count >= 2) canvas.Fill(Shape.Stroke(points, 1.5f), OneWayColor);
        }
        return canvas.ToBytes();
    }

    /// <summary>A world point on the picture, in pixels from its top left.</summary>
    public static Vector2 ToPixel(MapTextureInfo frame, Vector2 world)
    {
        var fromCentre = frame.WorldToPicture(world, new Vector2(Size));
        return new Vector2(Size / 2f + fromCentre.X, Size / 2f - fromCentre.Y);
    }

    private static void Fill(Canvas canvas, MapTextureInfo frame, Collider2D collider, Rgba color)
    {
        var outline = Code.Segment2DUtils.GetWorldPoints(collider).Select(p => ToPixel(frame, p)).ToList();
        if (outline.Count >= 3) canvas.Fill(Shape.Polygon(outline), color);
    }

    /// <summary>The mean colour of a shipped tile; a mid grey for a floor without one.</summary>
    private Rgba TileColor(string? location)
    {
        if (location == null) return Rgba.Bytes(90, 90, 90);
        if (_tileColors.TryGetValue(location, out var known)) return known;
        var (width, height, rgba) = Picture(location);
        double r = 0, g = 0, b = 0;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            r += rgba[i];
            g += rgba[i + 1];
            b += rgba[i + 2];
        }
        var n = width * height * 255.0;
        return _tileColors[location] = new Rgba((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>Lays a shipped picture, unscaled, centred on a pixel.</summary>
    private void Stamp(Canvas canvas, Vector2 centre, string location)
    {
        var (width, height, rgba) = Picture(location);
        var left = (int)MathF.Round(centre.X - width / 2f);
        var top = (int)MathF.Round(centre.Y - height / 2f);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                canvas.Blend(left + x, top + y, Rgba.Bytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
            }
    }

    private (int Width, int Height, byte[] Rgba) Picture(string location)
    {
        var path = Path.Combine(_streamingAssets, location);
        if (!File.Exists(path) || !Png.TryDecode(File.ReadAllBytes(path), out var width, out var height, out var rgba))
            throw new InvalidDataException($"The map picture needs {location}, which is missing or not a picture.");
        return (width, height, rgba);
    }
}
