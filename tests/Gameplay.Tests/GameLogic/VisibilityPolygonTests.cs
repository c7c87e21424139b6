/*
 * Checks the visibility polygon that a view draws round its position, either as a full ring or as
 * a fan. A ViewScene supplies the world, walls and views; a test sets them up, calls Frames so
 * that the polygon is built, then reads mesh triangles, vertices or the view's counters. Wall
 * edges reach a view through a segment index or through physics, and the tests pin when each
 * serves and that both give the same result. A change to a scene shows in the mesh only after
 * another Frames call.
 */
using System.Numerics;
using Code;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class VisibilityPolygonTests
{
    [Fact]
    public void AnOpenFieldClosesThePolygonOnTheFourAxesAndAFanStaysOpen()
    {
        var scene = new ViewScene();
        var round = scene.View(new Vector2(5f, 5f));
        var fan = scene.View(new Vector2(5f, 5f), fan: true, fanAngle: 90f);
        scene.Frames();

        var ring = ViewScene.Triangles(round);
        Assert.Equal(4, ring.Count);
        // The C of a triangle must equal the B of the next, and the last wraps to the first, (3 +
        // 1) % 4 = 0, so the ring has no gap.
        for (var i = 0; i < ring.Count; i++) Assert.Equal(ring[i].C, ring[(i + 1) % ring.Count].B);
        // With nothing in the way the rim points lie 100 from the viewpoint on each axis, 5 + 100
        // = 105 and 5 - 100 = -95. Both sides are sorted because the ring may start anywhere, and
        // rounded first because a tiny error in X would otherwise change the sort order of the two
        // points at X = 5.
        Assert.Equal(
            new[] { new Vector2(5f, 105f), new Vector2(-95f, 5f), new Vector2(5f, -95f), new Vector2(105f, 5f) }.OrderBy(v => v.X).ThenBy(v => v.Y),
            ring.Select(t => Round(t.B)).OrderBy(v => v.X).ThenBy(v => v.Y));

        // With no corners about, a 90 degree fan is a single triangle facing +Y. Its rim is a
        // chord about 70.7 away at the middle, so the point 45 ahead is well inside, while the one
        // behind is outside the fan.
        var wedge = Assert.Single(ViewScene.Triangles(fan));
        Assert.True(ViewScene.Sees(fan, new Vector2(5f, 50f)));
        Assert.False(ViewScene.Sees(fan, new Vector2(5f, -50f)));
        Assert.Equal(100f, Vector2.Distance(wedge.B, new Vector2(5f, 5f)), 3);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    /// <summary>
    /// An empty field gives four triangles and a kept corner adds one. From X = 0 the corner is
    /// exactly 10 away and counts, giving 5; from X = -0.01 it is 10.01 away and leaves 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 5)]
    [InlineData(-0.01f, 4)]
    public void ACornerExactlyAtTheSightRadiusStaysAndOneBeyondIsDropped(float viewX, int triangles)
    {
        var scene = new ViewScene();
        var baker = new GameObject("Map", scene.World).AddComponent<ColliderPointsBaker>();
        baker.worldPoints = [new Vector2(10f, 0f)];
        var view = scene.View(new Vector2(viewX, 0f), distance: 10f);
        scene.Frames();
        Assert.Equal(triangles, ViewScene.Triangles(view).Count);
    }

    [Fact]
    public void BeforeAnyWallExistsPhysicsServesAndTheIndexIsRetriedEveryThirtyFrames()
    {
        var scene = new ViewScene();
        var view = scene.View(Vector2.Zero);
        scene.Frames();
        Assert.False(view.UsesSegmentIndex);

        scene.Wall(new Vector2(0f, 5f), new Vector2(4f, 1f));
        // The new viewpoint calls for a new polygon, and since the index is not yet in use,
        // physics has to find the wall that was just added.
        view.Transform.Position2D = new Vector2(0.1f, 0f);
        scene.Frames();
        Assert.False(view.UsesSegmentIndex);
        Assert.False(ViewScene.Sees(view, new Vector2(0f, 8f)));

        // The two Frames calls above and these 28 use up the wait, so the index is still empty
        // here; the very next call finds the wall and takes its four box edges.
        scene.Frames(28);
        Assert.Equal(0, view.IndexedSegmentCount);
        scene.Frames();
        Assert.Equal((true, 4), (view.UsesSegmentIndex, view.IndexedSegmentCount));
        view.Transform.Position2D = Vector2.Zero;
        scene.Frames();
        // The wall covers X from -2 to 2 and Y from 4.5 to 5.5, so it hides (0, 8). The line to
        // (4, 8) is already at X = 2.25 when it reaches Y = 4.5 and passes beside it.
        Assert.False(ViewScene.Sees(view, new Vector2(0f, 8f)));
        Assert.True(ViewScene.Sees(view, new Vector2(4f, 8f)));
    }

    [Fact]
    public void ADestroyedOrRestoredWallRebuildsEveryIndexAtOnceAndEveryPolygonNextFrame()
    {
        var scene = new ViewScene();
        scene.Wall(new Vector2(-5f, 0f), new Vector2(1f, 1f));
        var door = scene.Wall(new Vector2(0f, 5f), new Vector2(4f, 1f)).GetComponent<BoxCollider2D>()!;
        var views = new[] { scene.View(Vector2.Zero), scene.View(new Vector2(1f, 0f), fan: true) };
        scene.Frames();
        // Two box walls of four edges each make 8 segments, and the round view and the fan both
        // hold all of them.
        Assert.All(views, v => Assert.Equal(8, v.IndexedSegmentCount));
        var before = VisibilityVersions.Of(scene.World).OccluderVersion;

        door.Enabled = false;
        // The rebuild acts on the current world, so the scene's world has to be current for the
        // call.
        using (scene.World.MakeCurrent()) Visibility2D.RebuildAllStaticSegments();
        Assert.Equal(before + 1, VisibilityVersions.Of(scene.World).OccluderVersion);
        // The segment count falls to 4 inside the call itself, while RebuildCount is still 1: the
        // polygons keep their old shape until the next frame. The occluder version rises by one
        // for the whole call, not once per view.
        Assert.All(views, v => Assert.Equal((4, 1), (v.IndexedSegmentCount, v.RebuildCount)));
        scene.Frames();
        Assert.All(views, v => Assert.Equal(2, v.RebuildCount));
        Assert.True(ViewScene.Sees(views[0], new Vector2(0f, 8f)));

        door.Enabled = true;
        using (scene.World.MakeCurrent()) Visibility2D.RebuildAllStaticSegments();
        scene.Frames();
        Assert.All(views, v => Assert.Equal((8, 3), (v.IndexedSegmentCount, v.RebuildCount)));
        Assert.False(ViewScene.Sees(views[0], new Vector2(0f, 8f)));
    }

    [Fact]
    public void TheIndexAndPhysicsGiveTheSamePolygonFromRandomViewpoints()
    {
        const float size = 60f;
        // The same walls once on a wall layer, for the index, and once on a layer only physics tests.
        const int physicsOnlyLayer = 9;
        var indexed = new ViewScene();
        var physical = new ViewScene();
        RandomColliderMap.Build(indexed.World, seed: 7, segmentCount: 240, size, ViewScene.WallLayer);
        RandomColliderMap.Build(physical.World, seed: 7, segmentCount: 240, size, physicsOnlyLayer);
        var random = new Random(11);
        // ToArray fixes the viewpoints. Left lazy, the query would draw new random points on each
        // pass, and the two sets of views would stand in different places. Points found open in
        // one world are open in the other too, because both maps come from the same seed.
        var viewpoints = Enumerable.Range(0, 120).Select(_ => RandomColliderMap.OpenPoint(indexed.World, random, size, 0.05f)).ToArray();
        var fans = viewpoints.Select((p, i) => i % 2 == 0).ToArray();
        var byIndex = viewpoints.Select((p, i) => indexed.View(p, rotation: i * 37f, fan: fans[i], distance: 30f)).ToArray();
        // The mask names only layer 9, which keeps these views on physics; position, rotation, fan
        // and distance match the indexed views one for one.
        var byPhysics = viewpoints.Select((p, i) => physical.View(p, rotation: i * 37f, fan: fans[i], distance: 30f, mask: 1 << physicsOnlyLayer)).ToArray();
        indexed.Frames();
        physical.Frames();

        Assert.All(byIndex, v => Assert.True(v.UsesSegmentIndex));
        Assert.All(byPhysics, v => Assert.False(v.UsesSegmentIndex));
        for (var i = 0; i < viewpoints.Length; i++)
        {
            var a = ViewScene.MeshOf(byIndex[i]).Vertices;
            var b = ViewScene.MeshOf(byPhysics[i]).Vertices;
            Assert.Equal(a.Count, b.Count);
            // Two empty meshes would compare equal, so each view must have drawn at least one
            // triangle.
            Assert.True(a.Count >= 3, "view " + i + " drew nothing");
            // Vertices are compared by position in the list, so both ways must produce the same
            // corners in the same order, to within 0.001.
            for (var k = 0; k < a.Count; k++)
                Assert.True(Vector3.Distance(a[k], b[k]) <= 1e-3f, $"view {i} at {viewpoints[i]}: vertex {k} {a[k]} against {b[k]}");
        }
    }

    [Fact]
    public void ThePolygonHoldsExactlyThePointsInSight()
    {
        const float size = 60f, distance = 25f;
        var scene = new ViewScene();
        var map = RandomColliderMap.Build(scene.World, seed: 3, segmentCount: 240, size, ViewScene.WallLayer);
        // Walls that cross meet where neither has a corner: the map's baked points hold those crossings.
        var baker = map.AddComponent<ColliderPointsBaker>();
        baker.targetLayers = 1 << ViewScene.WallLayer;
        // Baking works on the current world and must come before the first Frames call, so that
        // the views below have the crossings as corners.
        using (scene.World.MakeCurrent()) baker.BakePoints();
        var walls = scene.World.FindComponents<Collider2D>().SelectMany(Segment2DUtils.GetEdges).ToList();
        var random = new Random(5);
        var checkedPoints = 0;
        for (var v = 0; v < 12; v++)
        {
            var at = RandomColliderMap.OpenPoint(scene.World, random, size, 0.05f);
            var view = scene.View(at, rotation: v * 53f, fan: v % 2 == 1, distance: distance);
            scene.Frames();
            for (var k = 0; k < 300; k++)
            {
                // Draws a point from the square reaching 25 to each side of the viewpoint; the
                // distance filter below then keeps only those within 0.7 * 25 = 17.5.
                var p = at + new Vector2((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f) * distance;
                // Between far probes the rim is a chord, so only points well inside it count; points on a wall or
                // within a hair of a sight line past a corner are left out too.
                if (Vector2.Distance(p, at) > 0.7f * distance || walls.Any(w => DistanceToSegment(p, w) < 0.05f)) continue;
                if (walls.Any(w => NearSightLine(at, p, w.Start) || NearSightLine(at, p, w.End))) continue;
                // Odd views are fans that reach 55 degrees to each side of Up. Points within half
                // a degree of an edge are skipped, since rounding could put them on either side.
                if (v % 2 == 1 && MathF.Abs(VisibilityChangeRules.AngleBetween(p - at, view.Transform.Up) - 55f) < 0.5f) continue;
                // The expected answer comes from plain geometry and not from the view: no wall
                // edge may cut the straight line to the point and, for a fan, the point must lie
                // inside the half angle.
                var inSight = walls.All(w => !GeometryUtils.SegmentIntersection(at, p, w.Start, w.End, out _)) &&
                    (v % 2 == 0 || VisibilityChangeRules.AngleBetween(p - at, view.Transform.Up) < 55f);
                Assert.True(inSight == ViewScene.Sees(view, p), $"view {v} at {at}: {p} in sight {inSight}");
                checkedPoints++;
            }
        }
        // The filters drop many of the 12 * 300 = 3600 points; this keeps the test from passing
        // because hardly any were left to check.
        Assert.True(checkedPoints > 1000, checkedPoints.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// True when the corner is nearer than the point and less than 0.3 degrees off its direction.
    /// At 17.5 away that is about 0.09 to the side, where rounding may decide whether the point is
    /// hidden. A corner farther off than the point cannot hide it and is ignored.
    /// </summary>
    private static bool NearSightLine(Vector2 from, Vector2 p, Vector2 corner) =>
        Vector2.Distance(corner, from) < Vector2.Distance(p, from) && VisibilityChangeRules.AngleBetween(corner - from, p - from) < 0.3f;

    /// <summary>
    /// Projects the point on the segment's line and clamps to its ends; the segment must have a
    /// length, as it divides by its square. For (0, 0) to (4, 0) and the point (6, 3), t is 24 / 16
    /// = 1.5, clamped to 1, and the distance is measured from (4, 0), about 3.61.
    /// </summary>
    private static float DistanceToSegment(Vector2 p, Segment2D s)
    {
        var d = s.End - s.Start;
        var t = Math.Clamp(Vector2.Dot(p - s.Start, d) / d.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, s.Start + d * t);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ASmokeCloudBlocksSightOnlyWhenTheFilterHoldsTheSmokeLayer(bool withIndex, bool maskHoldsSmoke)
    {
        var scene = new ViewScene();
        // Physics alone serves while no wall layer holds anything: the far wall then stands on layer 9.
        var wallLayer = withIndex ? ViewScene.WallLayer : 9;
        scene.Wall(new Vector2(0f, 10f), new Vector2(20f, 1f), layer: wallLayer);
        var smoke = new GameObject("Smoke", scene.World) { Layer = Visibility2D.SmokeLayer };
        smoke.Transform.Position2D = new Vector2(0f, 5f);
        smoke.AddComponent<PolygonCollider2D>().SetPoints([new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)]);
        smoke.AddComponent<AdaptiveSmoke>();
        var mask = (withIndex ? Visibility2D.StaticOcclusionLayerMask : 1 << wallLayer) | (maskHoldsSmoke ? 1 << Visibility2D.SmokeLayer : 0);
        // The detection filter holds the smoke layer in all four cases, so the cloud can be
        // detected each time and only the view's own mask decides whether it blocks.
        var view = scene.View(Vector2.Zero, mask: mask, configure: v => v.detectNonBakeContactFilter = ContactFilter2D.FromLayerMask(mask | 1 << Visibility2D.SmokeLayer, true));
        scene.Frames();

        Assert.Equal(withIndex, view.UsesSegmentIndex);
        // The cloud covers X from -1 to 1 and Y from 4 to 6, straight before (0, 8). The line to
        // (5, 8) is at X = 2.5 when it reaches Y = 4, clear of the cloud, and the far wall starts
        // only at Y = 9.5.
        Assert.Equal(!maskHoldsSmoke, ViewScene.Sees(view, new Vector2(0f, 8f)));
        Assert.True(ViewScene.Sees(view, new Vector2(5f, 8f)));
    }

    [Fact]
    public void WallCrossingsOfASmokeCloudBecomeCornersOfThePolygon()
    {
        var scene = new ViewScene();
        scene.Wall(new Vector2(0f, 5f), new Vector2(20f, 1f));
        var smoke = new GameObject("Smoke", scene.World) { Layer = Visibility2D.SmokeLayer };
        smoke.Transform.Position2D = new Vector2(3f, 4f);
        smoke.AddComponent<PolygonCollider2D>().SetPoints([new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)]);
        var cloud = smoke.AddComponent<AdaptiveSmoke>();
        cloud.expansionLayerMask = 1 << ViewScene.WallLayer;
        var view = scene.View(Vector2.Zero, mask: Visibility2D.StaticOcclusionLayerMask | 1 << Visibility2D.SmokeLayer);
        scene.Frames();
        var before = view.RebuildCount;

        using (scene.World.MakeCurrent()) cloud.ComputeVisibilityIntersections();
        // The cloud covers X from 2 to 4 and Y from 3 to 5, and the wall's near face lies at Y =
        // 4.5, so the cloud's two sides cross it at X = 2 and X = 4. Only the left crossing is
        // looked for in the mesh below: the line to the right one enters the cloud at about (2.67,
        // 3).
        Assert.Equal([new Vector2(2f, 4.5f), new Vector2(4f, 4.5f)], cloud.VisibilityIntersectionPoints.OrderBy(p => p.X));
        scene.Frames();
        // Nothing moved, so the new crossings alone must have brought about this one rebuild.
        Assert.Equal(before + 1, view.RebuildCount);
        // The crossings are corners in sight, so the polygon reaches them.
        Assert.Contains(ViewScene.MeshOf(view).Vertices, v => Vector2.Distance(new Vector2(v.X, v.Y), new Vector2(2f, 4.5f)) < 0.01f);
    }

    [Fact]
    public void ASightLineAlongAWallKeepsEveryVertexFiniteAndWithinTheRadius()
    {
        const float offset = 0.05f;
        var scene = new ViewScene();
        // The corner at (10, 0) is in sight straight ahead; the ray just beside it meets a long wall whose face
        // runs along that sight line, a little to its side, so the sight line never meets the wall's line.
        scene.Wall(new Vector2(10.5f, -0.5f), new Vector2(1f, 1f));
        scene.Wall(new Vector2(50f, offset + 0.125f), new Vector2(60f, 0.25f));
        // A rotation of -90 turns the view from +Y to +X, towards the corner. The long wall's near
        // face lies at Y = 0.05 from X = 20 on, parallel to that direction.
        var view = scene.View(Vector2.Zero, rotation: -90f, distance: 50f);
        scene.Frames();
        var vertices = ViewScene.MeshOf(view).Vertices;
        // Assert.All passes on an empty list, so the mesh must be shown to hold vertices first.
        // The limit of 50.01 below leaves room for rounding at the radius of 50.
        Assert.NotEmpty(vertices);
        Assert.All(vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && new Vector2(v.X, v.Y).Length() <= 50.01f, v.ToString()));
    }

    [Theory]
    [InlineData(1f, 286.5f)]
    [InlineData(1f, 10f)]
    [InlineData(100f, 110f)]
    public void AFanOfFewArcPointsStillHasTwo(float distance, float fanAngle)
    {
        var scene = new ViewScene();
        var view = scene.View(Vector2.Zero, fan: true, fanAngle: fanAngle, distance: distance);
        scene.Frames();
        var points = view.GetComponent<PolygonCollider2D>()!.Points;
        // Three points are the fewest that enclose an area: one more than the two arc points. The
        // first arc point, at index 1, must lie at the full distance and half the fan from
        // straight ahead, for example 110 / 2 = 55 degrees.
        Assert.True(points.Count >= 3);
        Assert.All(points, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        Assert.Equal(distance, points[1].Length(), 3);
        Assert.Equal(fanAngle / 2f, VisibilityChangeRules.AngleBetween(points[1], Vector2.UnitY), 2);
    }

    [Fact]
    public void AViewMadeBeforeItsMapUsesTheMapsBakedCornersOnceTheWallsArrive()
    {
        var scene = new ViewScene();
        // With baked corners the view gathers nothing around it: only baked corners make probes.
        var view = scene.View(Vector2.Zero, configure: v => v.detectNonBakeContactFilter = ContactFilter2D.FromLayerMask(0, false));
        scene.Frames();
        Assert.Equal(4, ViewScene.Triangles(view).Count);

        var map = new GameObject("Map", scene.World);
        // Baked points along the wall's near side, where the wall itself has no corner.
        map.AddComponent<ColliderPointsBaker>().worldPoints = [new Vector2(-1f, 4.5f), new Vector2(0f, 4.5f), new Vector2(1f, 4.5f)];
        scene.Wall(new Vector2(0f, 5f), new Vector2(4f, 1f)).Transform.SetParent(map.Transform, worldPositionStays: true);
        // Thirty frames cover the wait between two tries at the index, so it has found the wall
        // before the view is moved and its polygon worked out again.
        scene.Frames(30);
        view.Transform.Position2D = new Vector2(0f, 0.1f);
        scene.Frames();
        Assert.True(view.UsesSegmentIndex);
        // Four triangles for the open axes and one for each of the three baked points make 7. The
        // wall's own corners add none, because the view's detection filter has an empty layer
        // mask.
        Assert.Equal(7, ViewScene.Triangles(view).Count);
    }
}
