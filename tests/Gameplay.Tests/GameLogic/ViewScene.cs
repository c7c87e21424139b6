using System.Numerics;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.TestSupport;

namespace QEX.Gameplay.Tests.GameLogic;

/// <summary>A world stepped by hand with walls and views, each view drawing into a mesh of its own.</summary>
internal sealed class ViewScene
{
    public const float FrameTime = 1f / 60f;
    public const int WallLayer = 6;

    public readonly EngineLoop Loop;

    public ViewScene() : this(new EngineLoop(new EngineWorld("Views")))
    {
    }

    /// <summary>Views in a world stepped elsewhere, such as a match peer's.</summary>
    public ViewScene(EngineLoop loop) => Loop = loop;

    public EngineWorld World => Loop.World;

    public void Frames(int count = 1) => Loop.Step(FrameTime, count);

    /// <summary>A shipped map, standing at the origin as every map does.</summary>
    public GameObject LoadMap(string name)
    {
        ShippedContent.InstallInto(World);
        return ShippedContent.Map(name).Instantiate(Vector3.Zero, Quaternion.Identity, null, World);
    }

    public GameObject Wall(Vector2 centre, Vector2 size, float rotation = 0f, int layer = WallLayer)
    {
        var wall = new GameObject("Wall", World) { Layer = layer };
        wall.Transform.Position2D = centre;
        wall.Transform.RotationZ = rotation;
        wall.AddComponent<BoxCollider2D>().Size = size;
        return wall;
    }

    /// <summary>A view at the point facing up (turned by <paramref name="rotation"/> degrees), blocked by <paramref name="mask"/>.</summary>
    public Visibility2D View(Vector2 at, float rotation = 0f, bool fan = false, float fanAngle = 110f, float distance = 100f,
        int mask = Visibility2D.StaticOcclusionLayerMask, Action<Visibility2D>? configure = null)
    {
        var obj = new GameObject("View", World);
        obj.SetActive(false);
        obj.Transform.Position2D = at;
        obj.Transform.RotationZ = rotation;
        var view = obj.AddComponent<Visibility2D>();
        view.fanShape = fan;
        view.fanAngle = fanAngle;
        view.detectDistance = distance;
        view.detectContactFilter = ContactFilter2D.FromLayerMask(mask, useTriggers: true);
        view.detectNonBakeContactFilter = ContactFilter2D.FromLayerMask(mask, useTriggers: true);
        var area = new GameObject("VisibilityAreaMesh", World);
        area.AddComponent<MeshFilter>();
        view.meshUpdater = area.AddComponent<MeshUpdater>();
        configure?.Invoke(view);
        obj.SetActive(true);
        return view;
    }

    public static Mesh MeshOf(Visibility2D view) => view.meshUpdater!.GetComponent<MeshFilter>()!.Mesh!;

    /// <summary>The polygon's triangles, each (centre, second, third).</summary>
    public static List<(Vector2 A, Vector2 B, Vector2 C)> Triangles(Visibility2D view)
    {
        var mesh = MeshOf(view);
        var list = new List<(Vector2, Vector2, Vector2)>();
        for (var i = 0; i + 2 < mesh.Triangles.Count; i += 3)
            list.Add((Flat(mesh.Vertices[mesh.Triangles[i]]), Flat(mesh.Vertices[mesh.Triangles[i + 1]]), Flat(mesh.Vertices[mesh.Triangles[i + 2]])));
        return list;
    }

    /// <summary>Whether the point lies inside the polygon the view drew last.</summary>
    public static bool Sees(Visibility2D view, Vector2 point) => Triangles(view).Any(t => Inside(point, t.A, t.B, t.C));

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
