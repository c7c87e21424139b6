/*
 * Checks when a Visibility2D rebuilds its polygon on real maps, which geometry it uses, and that
 * its two sources agree. Most tests load a map into a ViewScene, place a view and run frames,
 * since the mesh is only redrawn during a frame; RebuildCount tells whether that happened. The
 * view takes walls from a segment index when it has one and from physics queries otherwise. The
 * breakable wall test needs a server and a client, because the wall is damaged on one and seen
 * through on the other.
 */
using System.Numerics;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

/// <summary>The visibility polygon on the shipped maps, headless.</summary>
public class ShippedMapVisibilityTests
{
    /// <summary>The middle of Inferno's counter-terrorist spawn, facing down the map.</summary>
    private static readonly Vector2 Spawn = new(0f, 18f);
    /// <summary>
    /// A rotation of zero faces +y, so half a turn faces -y.
    /// </summary>
    private const float FacingDown = 180f;

    /// <summary>
    /// The rows bracket the thresholds: a shift of 0.005 or a turn of 0.4 degrees is ignored, while
    /// 0.02 or 0.6 degrees rebuilds. Both signs appear, so a comparison that forgot the absolute
    /// value would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0.005f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0.4f, false)]
    [InlineData(0f, 0f, -0.4f, false)]
    [InlineData(0.02f, 0f, 0f, true)]
    [InlineData(0f, -0.02f, 0f, true)]
    [InlineData(0f, 0f, 0.6f, true)]
    public void OnInfernoTheViewRebuildsOnlyPastItsThresholds(float dx, float dy, float turned, bool rebuilds)
    {
        var scene = new ViewScene();
        scene.LoadMap("Inferno");
        var view = scene.View(Spawn, FacingDown, fan: true);
        scene.Frames(3);
        // Three frames without movement cost a single build, the first one.
        Assert.Equal(1, view.RebuildCount);

        view.Transform.Position2D += new Vector2(dx, dy);
        view.Transform.RotationZ += turned;
        scene.Frames(3);
        // Three frames run after the move, yet only one rebuild is added, because the new pose
        // becomes the one later frames are compared with.
        Assert.Equal(rebuilds ? 2 : 1, view.RebuildCount);
    }

    [Fact]
    public void ScopingNarrowsTheFanNextFrameAndTheGatheringFanKeepsItsShape()
    {
        var scene = new ViewScene();
        scene.LoadMap("Inferno");
        var view = scene.View(Spawn, FacingDown, fan: true, fanAngle: 110f);
        scene.Frames();
        // Copied before the angle changes, so the comparison at the end is against the old outline
        // and not the collider's current points.
        var outline = view.GetComponent<PolygonCollider2D>()!.Points.ToArray();
        var wide = ViewScene.Triangles(view).Count;

        view.fanAngle = 60f;
        scene.Frames();
        Assert.Equal(2, view.RebuildCount);
        // Corners B and C lie on the rim of the fan. A 60 degree fan reaches 30 degrees to each
        // side of the facing direction, and the extra 0.01 allows for rounding.
        Assert.All(ViewScene.Triangles(view).SelectMany(t => new[] { t.B, t.C }),
            v => Assert.True(VisibilityChangeRules.AngleBetween(v - Spawn, view.Transform.Up) <= 30.01f));
        Assert.True(ViewScene.Triangles(view).Count < wide);
        Assert.Equal(outline, view.GetComponent<PolygonCollider2D>()!.Points);
    }

    [Fact]
    public void AViewMadeBeforeTheMapTriesTheIndexEveryThirtyFramesAndThenUsesTheBakedCorners()
    {
        var scene = new ViewScene();
        var view = scene.View(Spawn, FacingDown, fan: true);
        // The first attempt finds no map. These 5 frames and the 25 below make 30 without an
        // index, and the frame after them makes the next attempt.
        scene.Frames(5);
        var map = scene.LoadMap("Inferno");
        var baked = map.GetComponent<ColliderPointsBaker>()!.worldPoints.Count;
        scene.Frames(25);
        Assert.False(view.UsesSegmentIndex);
        scene.Frames();
        Assert.True(view.UsesSegmentIndex);
        Assert.True(view.IndexedSegmentCount > 100 && baked > 50, $"{view.IndexedSegmentCount} segments, {baked} baked points");
        // A move of 0.1 is past the rebuild threshold, so the polygon checked below is drawn from
        // the index.
        view.Transform.Position2D += new Vector2(0.1f, 0f);
        scene.Frames();
        // The wall across the spawn's front hides what lies beyond it, and the doorway beside it does not.
        Assert.False(ViewScene.Sees(view, new Vector2(0.1f, 12f)));
        Assert.True(ViewScene.Sees(view, new Vector2(0.1f, 16f)));
    }

    [Fact]
    public void ABreakableWallThatGoesOrStandsAgainRebuildsEveryViewsIndexAtOnceAndItsPolygonNextFrame()
    {
        using var rig = new MapWorldRig(udp: false);
        var client = rig.Match.Clients[0];
        rig.Match.OnServer(() => new GameObject("Audio", rig.Match.Server.World).AddComponent<global::CommonUtil.AudioManager>());
        using (client.World.MakeCurrent()) new GameObject("Audio", client.World).AddComponent<global::CommonUtil.AudioManager>();
        var map = rig.LoadMapEverywhere("Inferno");
        var wall = MapWorldRig.Child(map, "Destructibles/Boards").GetComponent<DestructibleObject>()!;
        // The client's own copy of the same boards; the damage goes to the server's copy and this
        // one shows when it has arrived.
        var seen = MapWorldRig.Child(rig.MapOn(client, map), "Destructibles/Boards").GetComponent<DestructibleObject>()!;
        // The first view stands where the boards are and looks all round; the second is 7 units to
        // the left and faces them.
        var views = new[] { Place(client.World, new Vector2(-14f, -1f), fan: false), Place(client.World, new Vector2(-21f, -1f), fan: true) };
        rig.Match.Step(2);
        var standing = views.Select(v => v.IndexedSegmentCount).ToArray();
        var rebuilt = views.Select(v => v.RebuildCount).ToArray();
        var occluders = VisibilityVersions.Of(client.World).OccluderVersion;

        Assert.False(ViewScene.Sees(views[1], new Vector2(-14f, -1f)));
        rig.Match.OnServer(() => wall.BeHurt(new HurtInfo { Damage = 1000f, DamageMultiplier = 1f }));
        rig.Match.StepUntil(() => seen.IsDestroyed, what: "the wall went on the client");
        Assert.Equal(occluders + 1, VisibilityVersions.Of(client.World).OccluderVersion);
        // The index drops the wall's four segments at once, before the views have redrawn. The
        // polygons follow in the next step, one rebuild each.
        Assert.Equal(standing.Select(n => n - 4), views.Select(v => v.IndexedSegmentCount));
        rig.Match.Step();
        Assert.Equal(rebuilt.Select(n => n + 1), views.Select(v => v.RebuildCount));
        // Through the gap the far view now sees the floor beyond where the boards stood.
        Assert.True(ViewScene.Sees(views[1], new Vector2(-14f, -1f)));

        rig.Match.OnServer(DestructibleObject.ResetAllForNewRound);
        rig.Match.StepUntil(() => !seen.IsDestroyed, what: "the wall stood again on the client");
        // Standing up again is a second occluder change, and the four segments return to each
        // view's index.
        Assert.Equal(occluders + 2, VisibilityVersions.Of(client.World).OccluderVersion);
        Assert.Equal(standing, views.Select(v => v.IndexedSegmentCount));
    }

    /// <summary>A view drawing into its own mesh, in a client's world.</summary>
    private static Visibility2D Place(EngineWorld world, Vector2 at, bool fan)
    {
        using var _ = world.MakeCurrent();
        var obj = new GameObject("View", world);
        // The object stays inactive until the filters and the mesh are set, so the view is first
        // enabled with its setup complete.
        obj.SetActive(false);
        obj.Transform.Position2D = at;
        // A turn of -90 degrees makes the view face +x.
        obj.Transform.RotationZ = -90f;
        var view = obj.AddComponent<Visibility2D>();
        view.fanShape = fan;
        view.detectContactFilter = ContactFilter2D.FromLayerMask(Visibility2D.StaticOcclusionLayerMask, true);
        view.detectNonBakeContactFilter = ContactFilter2D.FromLayerMask(1 << Visibility2D.SmokeLayer, true);
        var area = new GameObject("VisibilityAreaMesh", world);
        area.AddComponent<QEX.Engine.Rendering.MeshFilter>();
        view.meshUpdater = area.AddComponent<global::CommonUtil.MeshUpdater>();
        obj.SetActive(true);
        return view;
    }

    [Theory]
    [InlineData("Inferno")]
    [InlineData("Mirage")]
    [InlineData("Ancient")]
    public void TheIndexAndPhysicsGiveTheSamePolygonFromRandomViewpoints(string mapName)
    {
        // Physics alone answers once the walls stand on a layer the index leaves out.
        const int physicsOnlyLayer = 25;
        var indexed = new ViewScene();
        var physical = new ViewScene();
        var map = indexed.LoadMap(mapName);
        // Inactive colliders are moved too, so no wall is left on a layer the index would pick up.
        // The physics views are given the new layer as their mask below.
        foreach (var collider in physical.LoadMap(mapName).GetComponentsInChildren<Collider2D>(includeInactive: true))
            if ((Visibility2D.StaticOcclusionLayerMask & (1 << collider.GameObject.Layer)) != 0) collider.GameObject.Layer = physicsOnlyLayer;

        var boxes = map.GetComponentsInChildren<Collider2D>().Select(c => c.Bounds).ToArray();
        var min = boxes.Select(b => b.Min).Aggregate(Vector2.Min);
        var size = boxes.Select(b => b.Max).Aggregate(Vector2.Max) - min;
        // The seed comes from the map's name, so a map gets the same viewpoints on each run and a
        // failure can be repeated.
        var random = new Random(mapName.Length);
        var viewpoints = new List<Vector2>();
        while (viewpoints.Count < 60)
        {
            var p = min + new Vector2((float)random.NextDouble(), (float)random.NextDouble()) * size;
            // Points within 0.05 of a wall are rejected and drawn again. Only a count of zero
            // matters, so a buffer for one collider is enough.
            if (indexed.World.Physics.OverlapCircle(p, 0.05f, ContactFilter2D.FromLayerMask(Visibility2D.StaticOcclusionLayerMask, true), new Collider2D[1]) == 0) viewpoints.Add(p);
        }
        // Headings advance by 41 degrees, and even entries are fans while odd ones look all round.
        // Both scenes use the same formula, so entry i is the same view in each.
        var byIndex = viewpoints.Select((p, i) => indexed.View(p, i * 41f, fan: i % 2 == 0)).ToArray();
        var byPhysics = viewpoints.Select((p, i) => physical.View(p, i * 41f, fan: i % 2 == 0, mask: 1 << physicsOnlyLayer)).ToArray();
        indexed.Frames();
        physical.Frames();

        for (var i = 0; i < viewpoints.Count; i++)
        {
            // Without this check, two views that used the same source would agree and prove
            // nothing.
            Assert.True(byIndex[i].UsesSegmentIndex && !byPhysics[i].UsesSegmentIndex);
            var a = ViewScene.MeshOf(byIndex[i]).Vertices;
            var b = ViewScene.MeshOf(byPhysics[i]).Vertices;
            // Vertices are compared pairwise, so both sources must give the same number in the
            // same order, each within 0.001.
            Assert.Equal(a.Count, b.Count);
            for (var k = 0; k < a.Count; k++)
                Assert.True(Vector3.Distance(a[k], b[k]) <= 1e-3f, $"{mapName} view {i} at {viewpoints[i]}: vertex {k} {a[k]} against {b[k]}");
        }
    }
}
