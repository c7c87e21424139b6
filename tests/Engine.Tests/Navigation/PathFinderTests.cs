/*
 * Tests PathFinder on the baked rooms of NavRooms: nearest-point queries, queued path requests,
 * link edits and graph modifiers. Finder fetches the world's path finder and adds meshes to it;
 * Path queues one request, steps the loop once and returns what the callback saw. Answers are
 * delivered by the loop, so a request without a following step stays pending. Graphs owned by a
 * finder may be edited only inside a work item or a modifier's post-scan call, which is why the
 * tests wrap edits in AddWorkItem and FlushWorkItems.
 */
using System.Numerics;
using QEX.Engine.Navigation;
using QEX.TestSupport;
using Xunit;

namespace QEX.Engine.Tests.Navigation;

public class PathFinderTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so graphs and pending requests do
    /// not carry over between tests.
    /// </summary>
    private readonly EngineLoop _loop = new(new EngineWorld("paths"));

    private PathFinder Finder(params NavMeshData[] meshes)
    {
        var finder = PathFinder.Of(_loop.World);
        foreach (var mesh in meshes) finder.AddGraph(mesh);
        return finder;
    }

    /// <summary>Asks for a path and steps one frame; the copy of the result the callback saw.</summary>
    private (bool Error, List<Vector2> Points) Path(PathFinder finder, Vector2 start, Vector2 goal)
    {
        (bool, List<Vector2>)? seen = null;
        // The waypoints are copied inside the callback, so the assertions do not depend on the
        // result keeping its contents after the callback returns.
        finder.StartPath(start, goal, r => seen = (r.Error, r.Waypoints.ToList()));
        _loop.Step(1f / 60f);
        // One step must be enough; a callback that has not run by then fails the test here instead
        // of passing as an empty path.
        return seen ?? throw new InvalidOperationException("No answer after a frame.");
    }

    private static double Length(List<Vector2> points) => points.Zip(points.Skip(1), Vector2.Distance).Sum();

    [Fact]
    public void TheNearestNodeIsTheWalkableTriangleNearestToThePointAsAScanOfEveryTriangleFindsIt()
    {
        var finder = Finder(NavRooms.WallWithOpening);
        var graph = finder.Graphs[0];
        var random = new Random(11);
        void Check(int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Both coordinates range from -15 to 25 around a 10 x 8 room, so most points are
                // off the mesh and exercise the search from outside.
                var p = new Vector2((float)(random.NextDouble() * 40 - 15), (float)(random.NextDouble() * 40 - 15));
                var nearest = finder.GetNearest(p);
                // The reference answer is a plain scan over all walkable triangles. Distances are
                // compared rather than nodes, because a point on a shared edge is equally near to
                // two triangles.
                var expected = graph.Nodes.Where(n => n.Walkable).Min(n => MeshGeometry.DistanceToTriangle(Triangle(n), MeshGeometry.Of(p)));
                Assert.True(nearest.Found && nearest.Node!.Walkable);
                Assert.True(Math.Abs(expected - Vector2.Distance(p, nearest.Point)) < 1e-4, $"{p}: {nearest.Point} is not the nearest");
                Assert.True(MeshGeometry.DistanceToTriangle(Triangle(nearest.Node!), MeshGeometry.Of(nearest.Point)) < 1e-3);
            }
        }
        Check(500);
        // A point already on the mesh comes back unchanged.
        Assert.Equal(new Vector2(1, 1), finder.GetNearest(new Vector2(1, 1)).Point);
        Assert.False(finder.GetNearest(new Vector2(float.NaN, 1)).Found);
        Assert.False(PathFinder.Of(new EngineWorld("empty")).GetNearest(Vector2.One).Found);

        // Turning off the lower half and checking again shows that the search obeys flags changed
        // after the graph was added, and does not return nodes that are no longer walkable.
        finder.AddWorkItem(() => { foreach (var n in graph.Nodes.Where(n => n.CentroidBelow(4))) n.Walkable = false; });
        finder.FlushWorkItems();
        Check(200);
    }

    private static (PointD, PointD, PointD) Triangle(TriangleNode n) => (MeshGeometry.Of(n.A), MeshGeometry.Of(n.B), MeshGeometry.Of(n.C));

    [Fact]
    public void AnswersArriveAtTheNextFrameOnTheMainThreadAndACallbackThatAsksAgainWaitsAFrame()
    {
        var finder = Finder(NavRooms.WallWithOpening);
        var thread = Environment.CurrentManagedThreadId;
        var answers = new List<(int Frame, int Thread, Vector2 Goal)>();
        finder.StartPath(new Vector2(1, 1), new Vector2(8, 1), r =>
        {
            answers.Add((_loop.World.Time.FrameCount, Environment.CurrentManagedThreadId, r.Goal));
            finder.StartPath(new Vector2(1, 1), new Vector2(9, 2), again => answers.Add((_loop.World.Time.FrameCount, Environment.CurrentManagedThreadId, again.Goal)));
        });
        // StartPath only queues the request; nothing is answered before the loop steps.
        Assert.Empty(answers);
        Assert.Equal(1, finder.PendingPathCount);

        _loop.Step(1f / 60f);
        // The request made from within the callback is still pending after this step. Were it
        // answered in the same frame, a callback that keeps asking could hold up the frame without
        // end.
        Assert.Equal([(1, thread, new Vector2(8, 1))], answers);
        Assert.Equal(1, finder.PendingPathCount);
        _loop.Step(1f / 60f);
        Assert.Equal([(1, thread, new Vector2(8, 1)), (2, thread, new Vector2(9, 2))], answers);
        Assert.Equal(0, finder.PendingPathCount);
    }

    [Fact]
    public void PathsStayOnTheMeshFromTheStartToTheGoalAndGoStraightWhereNothingIsInTheWay()
    {
        var finder = Finder(NavRooms.WallWithOpening);
        var mesh = NavRooms.WallWithOpening;
        var random = new Random(5);
        for (var i = 0; i < 200; i++)
        {
            // Random points may fall into the crate, the wall or their clearance, so both ends are
            // first moved onto the mesh. Every request then has a valid answer, and an error is a
            // real failure.
            var start = finder.GetNearest(new Vector2((float)(random.NextDouble() * 10), (float)(random.NextDouble() * 8))).Point;
            var goal = finder.GetNearest(new Vector2((float)(random.NextDouble() * 10), (float)(random.NextDouble() * 8))).Point;
            var (error, points) = Path(finder, start, goal);
            Assert.False(error);
            Assert.Equal(start, points[0]);
            Assert.True(Vector2.Distance(goal, points[^1]) < 1e-3f, $"{start} to {goal} ends at {points[^1]}");
            for (var k = 0; k + 1 < points.Count; k++)
                for (var s = 0; s <= 20; s++)
                {
                    var p = Vector2.Lerp(points[k], points[k + 1], s / 20f);
                    Assert.True(MeshGeometry.DistanceToMesh(mesh, MeshGeometry.Of(p)) < 1e-3, $"{start} to {goal} leaves the mesh at {p}");
                }
            // The wall ends at y = 6 and the clearance adds 0.25, so a path between the two sides
            // has to climb to about 6.25; 6.2 leaves some slack.
            if ((start.X < 5) != (goal.X < 5)) Assert.Contains(points, p => p.Y >= 6.2f);
        }

        var (_, direct) = Path(finder, new Vector2(1, 5), new Vector2(4, 7));
        Assert.Equal([new Vector2(1, 5), new Vector2(4, 7)], direct);
        // Around the wall's end: no shorter than over its clearance corners, and not far off it.
        var (_, around) = Path(finder, new Vector2(1, 1), new Vector2(9, 1));
        // The wall grown by 0.25 has its upper corners at (4.75, 6.25) and (5.45, 6.25). The three
        // terms are the way up from (1, 1), the 0.7 across and the way down to (9, 1), about 13.49
        // in all.
        var shortest = Math.Sqrt(3.75 * 3.75 + 5.25 * 5.25) + 0.7 + Math.Sqrt(3.55 * 3.55 + 5.25 * 5.25);
        Assert.InRange(Length(around), shortest - 0.01, shortest * 1.1);
    }

    [Fact]
    public void AGoalThatCannotBeReachedGivesAPathToTheReachablePointNearestToIt()
    {
        var finder = Finder(NavRooms.Sealed);
        var (error, points) = Path(finder, new Vector2(1, 2), new Vector2(9, 3));
        Assert.False(error);
        Assert.Equal(new Vector2(1, 2), points[0]);
        // The wall starts at x = 5, so the reachable side ends at 5 - 0.25 = 4.75. The nearest
        // point to (9, 3) there keeps y = 3.
        Assert.Equal(4.75f, points[^1].X, 3);
        Assert.Equal(3f, points[^1].Y, 3);
    }

    /// <summary>
    /// The last two rows are finite but some 30 units off the mesh, once for the start and once for
    /// the goal. GetNearest has no trouble with points about 20 units away, but a path request this
    /// far off is an error.
    /// </summary>
    public static TheoryData<Vector2, Vector2> BadRequests => new()
    {
        { new Vector2(float.NaN, 1), new Vector2(8, 1) },
        { new Vector2(1, 1), new Vector2(float.PositiveInfinity, 1) },
        { new Vector2(1, 1), new Vector2(8, float.NegativeInfinity) },
        { new Vector2(-30, 1), new Vector2(8, 1) },
        { new Vector2(1, 1), new Vector2(8, 40) },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void NonFiniteOrOffMeshPointsGiveAnErrorResultInsteadOfThrowing(Vector2 start, Vector2 goal)
    {
        var (error, points) = Path(Finder(NavRooms.WallWithOpening), start, goal);
        Assert.True(error);
        Assert.Empty(points);
    }

    [Fact]
    public void AFinderWithoutGraphsAnswersWithAnError()
    {
        var (error, _) = Path(Finder(), new Vector2(1, 1), new Vector2(2, 2));
        Assert.True(error);
    }

    [Fact]
    public void FreshLinksJoinTrianglesBothWaysAtTheirCentroidDistanceAndEditsChangeOneDirection()
    {
        // This graph belongs to no finder, so its links can be edited directly, without a work
        // item.
        var graph = new NavMeshGraph(NavRooms.WallWithOpening);
        foreach (var node in graph.Nodes)
            foreach (var link in node.Links)
            {
                // Single throws unless exactly one link leads back, so this line checks both that
                // it exists and that it is not doubled.
                var back = link.Target.Links.Single(l => l.Target == node);
                Assert.Equal(link.Cost, back.Cost);
                // Costs are whole thousandths of a unit, hence the factor 1000. The upper bound
                // leaves room for rounding up to the next whole number, the small margins for
                // float error.
                var distance = 1000 * Vector2.Distance(Centroid(node), Centroid(link.Target));
                Assert.InRange(link.Cost, distance - 0.01, distance + 1.01);
            }
        var a = graph.Nodes[0];
        var b = a.Links[0].Target;
        Assert.True(a.RemoveLink(b));
        Assert.False(a.RemoveLink(b));
        Assert.DoesNotContain(a.Links, l => l.Target == b);
        Assert.Contains(b.Links, l => l.Target == a);
        // Adding a link that exists already replaces its cost and does not create a second one, so
        // 7 is what remains.
        a.AddLink(b, 5);
        a.AddLink(b, 7);
        Assert.Equal(7u, a.Links.Single(l => l.Target == b).Cost);
        // Triangles that still link to a, b among them, are passed over, so far is no neighbour of
        // a and cannot be linked to it.
        var far = graph.Nodes.First(n => n != a && n.Links.All(l => l.Target != a));
        Assert.Throws<ArgumentException>(() => a.AddLink(far, 1000));
        // The node has the same index and shape as b but belongs to another graph, and links may
        // not cross graphs.
        Assert.Throws<ArgumentException>(() => a.AddLink(new NavMeshGraph(NavRooms.WallWithOpening).Nodes[b.Index], 1000));
    }

    private static Vector2 Centroid(TriangleNode n) => (n.A.ToUnits() + n.B.ToUnits() + n.C.ToUnits()) / 3;

    [Fact]
    public void LinksRemovedIntoTheOpeningMakeItPassableOneWayOnly()
    {
        var finder = Finder(NavRooms.WallWithOpening);
        finder.AddWorkItem(() =>
        {
            // x = 5.1 is the middle of the wall. Links from left to right across it are removed
            // and those from right to left stay. The links are copied with ToList because
            // RemoveLink changes the list being walked.
            foreach (var node in finder.Graphs[0].Nodes)
                foreach (var link in node.Links.ToList())
                    if (Centroid(node).X < 5.1f && Centroid(link.Target).X >= 5.1f) node.RemoveLink(link.Target);
        });
        finder.FlushWorkItems();

        var (error, rightward) = Path(finder, new Vector2(1, 1), new Vector2(9, 1));
        Assert.False(error);
        // The goal can no longer be reached, so the path ends at the nearest reachable point,
        // without an error. The limit is a little past 5.1 because a triangle whose centroid is on
        // the left can extend over the line.
        Assert.True(rightward[^1].X < 5.3f, $"ends at {rightward[^1]}");
        var (_, leftward) = Path(finder, new Vector2(9, 1), new Vector2(1, 1));
        Assert.Equal(new Vector2(1, 1), leftward[^1]);
    }

    [Fact]
    public void GraphsChangeOnlyWhileTheModifiersRunAfterABuildOrInAWorkItem()
    {
        var world = _loop.World;
        var finder = PathFinder.Of(world);
        RecordingModifier enabled, disabled;
        using (world.MakeCurrent())
        {
            enabled = new GameObject("enabled", world).AddComponent<RecordingModifier>();
            disabled = new GameObject("disabled", world).AddComponent<RecordingModifier>();
            // Has to happen before the graphs are added, since modifiers run during AddGraph.
            disabled.Enabled = false;
        }
        var first = finder.AddGraph(NavRooms.WallWithOpening);
        var second = finder.AddGraph(NavRooms.Sealed);
        // One run per added graph, each with editing allowed.
        Assert.Equal([(first.Generation, true), (second.Generation, true)], enabled.Runs);
        Assert.NotEqual(first.Generation, second.Generation);
        Assert.Empty(disabled.Runs);
        Assert.Same(finder, PathFinder.ActiveIn(world));

        var node = first.Nodes[0];
        Assert.Throws<InvalidOperationException>(() => node.RemoveLink(node.Links[0].Target));
        Assert.Throws<InvalidOperationException>(() => node.Walkable = false);
        var ran = false;
        // The flag becomes true only if the action runs while editing is on and the link was there
        // to remove, so it tests both at once.
        finder.AddWorkItem(() => ran = finder.IsEditing && node.RemoveLink(node.Links[0].Target));
        Assert.False(ran);
        finder.FlushWorkItems();
        Assert.True(ran);
        Assert.False(finder.IsEditing);

        Assert.True(finder.RemoveGraph(first));
        // Once its graph is removed, the node is no longer guarded, and the assignment that threw
        // above now succeeds.
        node.Walkable = false;
        Assert.Equal([second], finder.Graphs);
    }

    private sealed class RecordingModifier : GraphModifier
    {
        public List<(int Generation, bool Editing)> Runs { get; } = new();

        protected override void OnPostScan()
        {
            // The graph just built is the last in the list, so its generation identifies which
            // build caused this run.
            var finder = PathFinder.ActiveIn(World)!;
            Runs.Add((finder.Graphs[^1].Generation, finder.IsEditing));
        }
    }

    [Fact]
    public void WarmQueriesAllocateNothing()
    {
        var finder = Finder(NavRooms.WallWithOpening);
        var count = 0;
        // Created once, outside the measured round, because a lambda capturing a local would
        // allocate when created.
        Action<PathResult> callback = r => count += r.Waypoints.Count;
        var random = new Random(2);
        var points = Enumerable.Range(0, 64).Select(_ => new Vector2((float)(random.NextDouble() * 10), (float)(random.NextDouble() * 8))).ToArray();
        void Round()
        {
            for (var i = 0; i + 1 < points.Length; i++)
            {
                finder.GetNearest(points[i]);
                finder.StartPath(points[i], points[i + 1], callback);
            }
            // Runs the finder's own phase instead of a whole loop step, so allocations made by
            // other systems do not enter the measurement.
            finder.Run(_loop.World, LoopPhase.EarlyUpdate);
        }
        // The first round lets buffers grow to the size these queries need; the second repeats the
        // same queries and must manage with what is there.
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that paths were really delivered, as a finder that did nothing would allocate
        // nothing either.
        Assert.True(count > 0);
    }
}

internal static class TriangleNodeTestExtensions
{
    /// <summary>
    /// Vertex coordinates are thousandths, so dividing by 3000 both averages the three and converts
    /// to units: 3000, 4000 and 4400 give 3.8, which is below 4.
    /// </summary>
    public static bool CentroidBelow(this TriangleNode n, float y) => (n.A.Y + n.B.Y + n.C.Y) / 3000f < y;
}
