/*
 * Checks each map's baked triangle mesh against the colliders of the same map, and paths found
 * over it. Built instantiates the map, decodes its mesh and measures the character; the tests then
 * add the mesh to the world's path finder and sample random floor points. A requested path arrives
 * only when the loop steps, so each test steps before it reads the result. Reachable walks the
 * links independently of the finder's search, which gives the expected end point when a goal
 * cannot be reached.
 */
using System.Numerics;
using Code;
using Code.Entity;
using Code.HotUpdate;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Navigation;
using QEX.MapTool;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

/// <summary>The baked navigation mesh of every shipped map against the map's own colliders, and paths over it.</summary>
public class ShippedNavMeshTests
{
    /// <summary>
    /// Has to leave triggers out: floors are triggers, and FloorPoint looks for a circle that
    /// stands on a floor yet overlaps nothing under this filter.
    /// </summary>
    private static readonly ContactFilter2D Solid = new();

    public static TheoryData<string> Maps => new([.. GameplayMapCatalog.Names, .. MapCatalogPlan.TestMaps]);

    /// <summary>
    /// One map instance with its decoded mesh, solid walls and the character's radius, in a world
    /// and loop of its own.
    /// </summary>
    private sealed class Built
    {
        public Built(string name)
        {
            Loop = new EngineLoop(new EngineWorld("navmesh " + name));
            ShippedContent.InstallInto(Loop.World);
            using var _ = Loop.World.MakeCurrent();
            Map = ShippedContent.Map(name).Instantiate(Vector3.Zero, Quaternion.Identity, null, Loop.World);
            var source = Map.GetComponent<MapNavMesh>()!;
            // TryRead gives null together with a reason, which is rethrown with the map's name so
            // a failing case can be told apart.
            Mesh = NavMeshData.TryRead(source.vertices, source.triangles, out var error) ?? throw new InvalidOperationException(name + ": " + error);
            // The character is only there to be measured. It stands at (-1000, -1000) so that its
            // collider does not get in the way of overlap tests and casts on the map.
            Radius = ShippedContent.Character.Instantiate(new Vector3(-1000, -1000, 0), Quaternion.Identity, null, Loop.World).GetComponent<CircleCollider2D>()!.Radius;
            // The "or" belongs to the type pattern, so the trigger test applies to both collider
            // types.
            Walls = Map.GetComponentsInChildren<Collider2D>(includeInactive: true).Where(c => !c.IsTrigger && c is BoxCollider2D or OutlineCollider2D).ToList();
        }

        public EngineLoop Loop { get; }
        public GameObject Map { get; }
        public NavMeshData Mesh { get; }
        public float Radius { get; }
        public List<Collider2D> Walls { get; }

        /// <summary>A random point of the floor where a character fits.</summary>
        public Vector2 FloorPoint(Random random)
        {
            using var _ = Loop.World.MakeCurrent();
            // Mesh vertices are stored in thousandths of a unit. The extra unit on each side lets
            // samples fall on floor beyond the mesh's edge: a lowest X of -5750 becomes -5.75,
            // then -6.75.
            var min = new Vector2(Mesh.Vertices.Min(v => v.X), Mesh.Vertices.Min(v => v.Y)) / 1000f - Vector2.One;
            var max = new Vector2(Mesh.Vertices.Max(v => v.X), Mesh.Vertices.Max(v => v.Y)) / 1000f + Vector2.One;
            // One slot is enough, as only a count of zero matters.
            var hits = new Collider2D[1];
            // Draws points until one fits, so the map must have some floor with room for a
            // character.
            while (true)
            {
                var p = new Vector2(min.X + (float)random.NextDouble() * (max.X - min.X), min.Y + (float)random.NextDouble() * (max.Y - min.Y));
                if (Physics2D.OverlapPoint(p, 1 << GameLayers.Floor) != null && Physics2D.OverlapCircle(p, Radius, Solid, hits) == 0) return p;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void TheMeshKeepsClearOfEveryWallAndEveryFloorPointWhereACharacterFitsFindsANodeNearIt(string name)
    {
        var built = new Built(name);
        // The clearances in this class, 0.249, 0.25 and 0.24, are all set around this radius, so a
        // change to the character must fail here first.
        Assert.Equal(0.25f, built.Radius);
        Assert.True(built.Mesh.TriangleCount > 20, name + " has " + built.Mesh.TriangleCount + " triangles");
        foreach (var triangle in MeshGeometry.Triangles(built.Mesh))
        {
            // Edge distances alone would miss a small triangle deep inside a large wall, so the
            // centroid is tested against the wall's area as well.
            var centroid = new Vector2((float)(triangle.A.X + triangle.B.X + triangle.C.X) / 3, (float)(triangle.A.Y + triangle.B.Y + triangle.C.Y) / 3);
            foreach (var wall in built.Walls)
            {
                Assert.False(wall.OverlapPoint(centroid), $"{name}: {triangle} lies in {wall.GameObject.Name}");
                foreach (var edge in Segment2DUtils.GetEdges(wall))
                {
                    var distance = MeshGeometry.DistanceBetween(triangle, MeshGeometry.Of(edge.Start), MeshGeometry.Of(edge.End));
                    // The mesh should stay a full radius of 0.25 from walls; the missing 0.001
                    // allows for vertices rounded to thousandths.
                    Assert.True(distance >= 0.249, $"{name}: {triangle} comes within {distance} of {wall.GameObject.Name}");
                }
            }
        }

        // Every crossing of a one-way wall is a link whose centroid segment the graph's one-way rule sees cross it.
        var walls = built.Map.GetComponentsInChildren<OneWayWall2D>().Select(w => w.WorldPoints.ToArray()).ToList();
        // Counted so that a map where no link matches a one-way wall fails instead of passing
        // unchecked.
        var crossings = 0;
        foreach (var node in new NavMeshGraph(built.Mesh).Nodes)
            foreach (var link in node.Links)
            {
                // The corners both triangles have in common form the edge the link passes through;
                // if they all lie on a one-way wall, the link crosses it.
                var shared = new[] { node.A, node.B, node.C }.Where(v => v == link.Target.A || v == link.Target.B || v == link.Target.C).Select(v => v.ToUnits()).ToList();
                foreach (var wall in walls.Where(w => shared.All(v => OnLine(w, v))))
                {
                    crossings++;
                    var from = OneWayWallGraphModifier.GetCentroid(node);
                    var to = OneWayWallGraphModifier.GetCentroid(link.Target);
                    // Zipping the points with themselves shifted by one yields the wall's
                    // segments: points a, b, c give (a, b) and (b, c).
                    Assert.True(wall.Zip(wall.Skip(1)).Any(s => OneWayWallGraphModifier.SegmentsIntersect(new(from.X, from.Y), new(to.X, to.Y), s.First, s.Second)),
                        $"{name}: the link {from} to {to} crosses a one-way wall unseen");
                }
            }
        Assert.True(crossings > 0, name + " has no link across a one-way wall");

        var finder = PathFinder.Of(built.Loop.World);
        finder.AddGraph(built.Mesh);
        var random = new Random(name.Length);
        for (var i = 0; i < 300; i++)
        {
            var p = built.FloorPoint(random);
            var nearest = finder.GetNearest(p);
            // A character centre can be at most about a radius off the mesh, so a larger gap means
            // floor that the mesh fails to cover.
            Assert.True(nearest.Found && Vector2.Distance(p, nearest.Point) <= 0.25f, $"{name}: {p} finds {nearest.Point}");
        }
    }

    [Theory]
    [InlineData("Inferno")]
    [InlineData("Mirage")]
    [InlineData("Ascent")]
    [InlineData("OneWayDetour")]
    public void PathsBetweenFloorPointsStayOnTheMeshAndACharacterFollowingThemMeetsNoWall(string name)
    {
        var built = new Built(name);
        var world = built.Loop.World;
        var finder = PathFinder.Of(world);
        finder.AddGraph(built.Mesh);
        var random = new Random(7);
        var hits = new RaycastHit2D[4];
        var reached = 0;
        for (var i = 0; i < 300; i++)
        {
            var start = built.FloorPoint(random);
            // The goal is first moved onto the mesh. Otherwise even a complete path would end
            // short of it and could not count as reached.
            var goal = finder.GetNearest(built.FloorPoint(random)).Point;
            PathResult? result = null;
            List<Vector2>? points = null;
            finder.StartPath(start, goal, r => (result, points) = (r, r.Waypoints.ToList()));
            // The callback must not run inside StartPath; the result is due with the next loop
            // step.
            Assert.Null(result);
            built.Loop.Step(1f / 60f);
            Assert.False(result!.Error, $"{name}: {start} to {goal}: {result.ErrorReason}");
            Assert.True(Vector2.Distance(start, points![0]) <= 0.25f);
            // A path that stops short is accepted only if it ends as near to the goal as any
            // triangle reachable from the start, to within 0.001.
            if (Vector2.Distance(goal, points[^1]) < 1e-3f) reached++;
            else Assert.True(Math.Abs(NearestReachable(finder.GetNearest(start).Node!, goal) - Vector2.Distance(goal, points[^1])) < 1e-3, $"{name}: {start} to {goal} ends at {points[^1]}");
            using var _ = world.MakeCurrent();
            for (var k = 0; k + 1 < points.Count; k++)
            {
                var leg = points[k + 1] - points[k];
                // Eleven samples from end to end of the leg. A point on the mesh is its own
                // nearest point, so any distance shows that the leg leaves it.
                for (var s = 0; s <= 10; s++)
                {
                    var p = points[k] + leg * (s / 10f);
                    Assert.True(Vector2.Distance(finder.GetNearest(p).Point, p) < 1e-3f, $"{name}: {start} to {goal} leaves the mesh at {p}");
                }
                // Normalizing a leg of no length would give a direction that is not a number.
                if (leg.Length() < 1e-4f) continue;
                // The circle is 0.01 smaller than the character, so a path that runs exactly at
                // the wall clearance does not count as a hit.
                var count = Physics2D.CircleCast(points[k], 0.24f, Vector2.Normalize(leg), Solid, hits, leg.Length());
                Assert.True(count == 0, $"{name}: the leg {points[k]} to {points[k + 1]} meets {(count > 0 ? hits[0].Collider?.GameObject.Name : "")}");
            }
        }
        // One-way walls, and toggleable walls baked standing, leave some goals reachable only the other way or not at all.
        Assert.True(reached > 150, $"{name}: {reached} of 300 goals reached");
    }

    /// <summary>Over the graph as bots get it (one-way walls applied), from each spawn into each bomb site.</summary>
    [Theory]
    [MemberData(nameof(CatalogueMaps))]
    public void BothSpawnsReachEveryBombSite(string name)
    {
        var built = new Built(name);
        var world = built.Loop.World;
        using var _ = world.MakeCurrent();
        var finder = PathFinder.Of(world);
        finder.AddGraph(built.Mesh);
        var sites = built.Map.GetComponentsInChildren<Collider2D>(includeInactive: true).Where(c => c.GameObject.Tag == MapAreas.BombSiteTag).ToList();
        var spawns = new[] { Team.CounterTerrorists, Team.Terrorist }.Select(t => MapAreas.SpawnArea(built.Map, t)!).ToList();
        Assert.All(spawns, Assert.NotNull);
        foreach (var spawn in spawns)
            foreach (var site in sites)
            {
                var start = finder.GetNearest(spawn.Bounds.Center).Node!;
                // A site counts as entered when the centroid of some reachable triangle lies
                // inside its collider.
                var entered = Reachable(start).Any(n =>
                {
                    var c = OneWayWallGraphModifier.GetCentroid(n);
                    return site.OverlapPoint(new Vector2(c.X, c.Y));
                });
                Assert.True(entered, $"{name}: nobody walks from {spawn.GameObject.Tag} into site {site.GameObject.Name}");
            }
    }

    public static TheoryData<string> CatalogueMaps => new(GameplayMapCatalog.Names);

    [Fact]
    public void AGoalBehindAClosedOneWayWallWithItsDetourShutEndsAtTheReachablePointNearestToIt()
    {
        var built = new Built("OneWayDetour");
        var finder = PathFinder.Of(built.Loop.World);
        var graph = finder.AddGraph(built.Mesh);
        // Shuts the detour by making the nodes whose centroids lie in the box from (4, -1) to (8,
        // 1) unwalkable. Work items are queued, so the flush below must come before the path
        // request.
        finder.AddWorkItem(() =>
        {
            foreach (var node in graph.Nodes)
            {
                var c = OneWayWallGraphModifier.GetCentroid(node);
                if (c.X is > 4 and < 8 && c.Y is > -1 and < 1) node.Walkable = false;
            }
        });
        finder.FlushWorkItems();

        Vector2 start = new(-5, 3), goal = new(-5, -3);
        List<Vector2>? points = null;
        // Starts as true so that a callback that never comes fails the assertion below.
        var error = true;
        finder.StartPath(start, goal, r => (error, points) = (r.Error, r.Waypoints.ToList()));
        built.Loop.Step(1f / 60f);
        Assert.False(error);

        Assert.True(Math.Abs(NearestReachable(finder.GetNearest(start).Node!, goal) - Vector2.Distance(points![^1], goal)) < 1e-3);
        // The start is at Y 3 and the goal at Y -3, with the path expected to stop at the wall
        // line, Y 0, roughly above the goal's X of -5.
        Assert.InRange(points[^1].Y, -0.01f, 0.01f);
        Assert.InRange(points[^1].X, -5.75f, -4.25f);
    }

    /// <summary>
    /// Allows 0.001 of distance to any segment, because mesh corners are rounded to thousandths.
    /// </summary>
    private static bool OnLine(Vector2[] wall, Vector2 p) =>
        wall.Zip(wall.Skip(1)).Any(s => MeshGeometry.DistanceToSegment(MeshGeometry.Of(p), MeshGeometry.Of(s.First), MeshGeometry.Of(s.Second)) < 0.001);

    /// <summary>How near to the goal a walk along the links from the start can come.</summary>
    private static double NearestReachable(TriangleNode start, Vector2 goal) =>
        Reachable(start).Min(n => MeshGeometry.DistanceToTriangle((MeshGeometry.Of(n.A), MeshGeometry.Of(n.B), MeshGeometry.Of(n.C)), MeshGeometry.Of(goal)));

    /// <summary>
    /// Breadth-first walk that follows links in their own direction, so one-way links count only
    /// the way they lead. Add returns false for a node already seen, which ends the walk on cycles.
    /// The start is in the set even if it is not walkable.
    /// </summary>
    private static HashSet<TriangleNode> Reachable(TriangleNode start)
    {
        var seen = new HashSet<TriangleNode> { start };
        var open = new Queue<TriangleNode>([start]);
        while (open.TryDequeue(out var node))
            foreach (var link in node.Links)
                if (link.Target.Walkable && seen.Add(link.Target)) open.Enqueue(link.Target);
        return seen;
    }
}
