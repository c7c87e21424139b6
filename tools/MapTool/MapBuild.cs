using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using GameLogic;
using QEX.ArtGen.Imaging;
using QEX.Engine;
using QEX.Engine.Navigation;
using QEX.Net;

namespace QEX.MapTool;

/// <summary>
/// Everything the tool makes from the content's maps, as files by path: each drawn map with its baked
/// corner points and navigation mesh, the catalogue maps made from drawn ones, and per picture name the minimap picture and its
/// record (drawn from the drawn map that the picture's first catalogue map is, or is made from). Nothing is written here; <see cref="Stale"/> compares with the disk.
/// </summary>
public sealed class MapBuild
{
    public const string MapsFolder = "ServerPackage/Assets/Gameplay/Maps";
    public const string PicturesFolder = "ServerPackage/Assets/Gameplay/MapTextures";

    /// <summary>The character whose circle collider's radius is the navigation mesh's clearance.</summary>
    public const string CharacterPath = "ServerPackage/Assets/Gameplay/Prefabs/Player.prefab";

    private readonly string _contentRoot;
    private readonly float _clearance;
    private readonly Dictionary<string, JsonObject> _baked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _built = new(StringComparer.Ordinal);

    public MapBuild(string contentRoot)
    {
        _contentRoot = contentRoot;
        _clearance = CharacterRadius(contentRoot);
    }

    /// <summary>Relative path (from the content folder) to the file's bytes.</summary>
    public SortedDictionary<string, byte[]> Outputs { get; } = new(StringComparer.Ordinal);

    public static MapBuild Run(string contentRoot)
    {
        // The templates name component types of these assemblies, which must be loaded to be found.
        GC.KeepAlive(new[] { typeof(NetworkObject).Assembly, typeof(ColliderPointsBaker).Assembly });
        var build = new MapBuild(contentRoot);
        foreach (var name in MapCatalogPlan.Authored) build.Bake(name);
        foreach (var (name, source) in MapCatalogPlan.GeneratedFrom) build.Generate(name, source);
        var pictures = new MapPicture(contentRoot);
        foreach (var (picture, map) in MapCatalogPlan.Pictures) build.Draw(pictures, picture, MapCatalogPlan.GeneratedFrom.GetValueOrDefault(map, map));
        return build;
    }

    /// <summary>The outputs whose file is missing or differs.</summary>
    public List<string> Stale() => Outputs.Where(o => !IsCurrent(o.Key, o.Value)).Select(o => o.Key).ToList();

    /// <summary>Writes the stale outputs; returns them.</summary>
    public List<string> WriteStale()
    {
        var stale = Stale();
        foreach (var path in stale) AtomicFile.Write(FullPath(path), Outputs[path]);
        return stale;
    }

    public static string MapPath(string name) => MapsFolder + "/" + name + ".prefab";

    public static string PicturePath(string picture) => PicturesFolder + "/" + picture + ".png";

    public static string RecordPath(string picture) => PicturesFolder + "/" + picture + ".asset";

    /// <summary>The package location a record names its picture by.</summary>
    public static string PictureLocation(string picture) => "Assets/Gameplay/MapTextures/" + picture + ".png";

    private string FullPath(string relative) => Path.Combine(_contentRoot, relative);

    // Pictures are compared by their pixels, so another zlib build never makes one stale.
    private bool IsCurrent(string relative, byte[] bytes)
    {
        var path = FullPath(relative);
        if (!File.Exists(path)) return false;
        var present = File.ReadAllBytes(path);
        if (!relative.EndsWith(".png", StringComparison.Ordinal)) return present.AsSpan().SequenceEqual(bytes);
        return Png.TryDecode(present, out var w, out var h, out var pixels) && Png.TryDecode(bytes, out var w2, out var h2, out var expected)
            && (w, h) == (w2, h2) && pixels.AsSpan().SequenceEqual(expected);
    }

    private void Draw(MapPicture pictures, string picture, string drawnMap)
    {
        var map = _built[drawnMap];
        var frame = MapPicture.Frame(map);
        Outputs[PicturePath(picture)] = Png.Encode(MapPicture.Size, MapPicture.Size, pictures.Render(map, frame));
        var record = new JsonObject
        {
            ["mapSprite"] = PictureLocation(picture),
            ["scale"] = frame.scale,
            ["offset"] = new JsonArray(frame.offset.X, frame.offset.Y),
        };
        Outputs[RecordPath(picture)] = Encoding.UTF8.GetBytes(CanonicalJson.Write(record));
    }

    private void Bake(string name)
    {
        var relative = MapPath(name);
        var path = FullPath(relative);
        if (!File.Exists(path)) throw new InvalidDataException($"The drawn map {name} is missing: {relative}.");
        var json = File.ReadAllText(path);
        var template = ContentTemplate.Parse(json, relative);
        if (template.Name != name) throw new InvalidDataException($"{relative} names itself {template.Name}, not {name}.");
        var (map, points) = BakedPoints(template, relative);
        _built[name] = map;

        var node = JsonNode.Parse(json)!.AsObject();
        var fields = BakerFields(node, relative);
        fields["worldPoints"] = new JsonArray(points.Select(p => (JsonNode)new JsonArray(p.X, p.Y)).ToArray());
        WriteNavMesh(ComponentFields(node, nameof(MapNavMesh), relative), NavMeshBaker.Bake(MapNavMeshSource.Collect(map, _clearance)));
        _baked[name] = node;
        Outputs[relative] = Encoding.UTF8.GetBytes(CanonicalJson.Write(node));
    }

    private void Generate(string name, string source)
    {
        if (!_baked.TryGetValue(source, out var drawn)) throw new InvalidDataException($"The map {name} is made from {source}, which is not a drawn map.");
        var copy = drawn.DeepClone().AsObject();
        copy["name"] = name;
        Outputs[MapPath(name)] = Encoding.UTF8.GetBytes(CanonicalJson.Write(copy));
    }

    /// <summary>The map built in a world of its own, at the origin, and its baked points.</summary>
    private static (GameObject Map, List<Vector2> Points) BakedPoints(ContentTemplate template, string relative)
    {
        var world = new EngineWorld("MapTool " + template.Name);
        var map = template.ToPrefab().Instantiate(Vector3.Zero, Quaternion.Identity, null, world);
        var baker = map.GetComponent<ColliderPointsBaker>() ?? throw new InvalidDataException($"{relative} has no ColliderPointsBaker on its root.");
        using (world.MakeCurrent()) baker.BakePoints();
        return (map, baker.worldPoints.ToList());
    }

    private static JsonObject BakerFields(JsonObject map, string relative) => ComponentFields(map, nameof(ColliderPointsBaker), relative);

    /// <summary>The fields of the root's component of the type, made when it has none.</summary>
    private static JsonObject ComponentFields(JsonObject map, string type, string relative)
    {
        var component = (map["components"] as JsonArray)?.OfType<JsonObject>()
            .FirstOrDefault(c => c["type"]?.GetValue<string>() is { } named && (named == type || named.EndsWith("." + type, StringComparison.Ordinal)))
            ?? throw new InvalidDataException($"{relative} has no {type} on its root.");
        if (component["fields"] is JsonObject fields) return fields;
        var created = new JsonObject();
        component["fields"] = created;
        return created;
    }

    /// <summary>Vertices in world units (their thousandths written exactly), triangles as index triples.</summary>
    private static void WriteNavMesh(JsonObject fields, NavMeshData mesh)
    {
        fields["vertices"] = new JsonArray(mesh.Vertices.Select(v => (JsonNode)new JsonArray(v.X / 1000.0, v.Y / 1000.0)).ToArray());
        var triangles = new JsonNode[mesh.TriangleCount];
        for (var t = 0; t < triangles.Length; t++) triangles[t] = new JsonArray(mesh.Triangles[3 * t], mesh.Triangles[3 * t + 1], mesh.Triangles[3 * t + 2]);
        fields["triangles"] = new JsonArray(triangles);
    }

    /// <summary>The radius of the character template's circle collider.</summary>
    private static float CharacterRadius(string contentRoot)
    {
        var path = Path.Combine(contentRoot, CharacterPath);
        if (!File.Exists(path)) throw new InvalidDataException($"The character template is missing: {CharacterPath}.");
        var radius = ComponentFields(JsonNode.Parse(File.ReadAllText(path))!.AsObject(), nameof(CircleCollider2D), CharacterPath)["Radius"];
        return radius?.GetValue<float>() is { } value && float.IsFinite(value) && value > 0
            ? value
            : throw new InvalidDataException($"{CharacterPath} gives its circle collider no radius.");
    }
}
