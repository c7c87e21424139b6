/*
 * Checks how one-way walls change the links of a navigation graph. Most tests build a two-triangle
 * graph by hand, pass it with a list of walls to ApplyToGraph, and read the link costs in both
 * directions. The last two instead let a PathFinder build graphs in a stepped world, to check when
 * the modifier edits them by itself. Links are directed, so a wall can change one way across the
 * diagonal and leave the other alone.
 */
using System.Numerics;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Navigation;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class OneWayWallGraphModifierTests
{
    /// <summary>A 2 x 2 square split along its diagonal: "low" (0,0),(2,0),(0,2) and "high" (2,0),(2,2),(0,2).</summary>
    private static readonly NavMeshData Square = NavMeshData.TryRead(
        [new(0, 0), new(2, 0), new(2, 2), new(0, 2)], [[0, 1, 3], [1, 2, 3]], out _)!;

    /// <summary>Along the shared diagonal from (2, 0) to (0, 2); its pass direction points to the low triangle.</summary>
    private static readonly Vector2[] Diagonal = [new(2, 0), new(0, 2)];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so walls and modifiers never
    /// carry over from one case to the next.
    /// </summary>
    private readonly EngineWorld _world = new("graph walls");

    /// <summary>
    /// The wall is fully set up on the prefab before it is instantiated, so it never exists in the
    /// world with default points or coefficient. With active false the instance is created switched
    /// off.
    /// </summary>
    private OneWayWall2D Wall(Vector2[] points, float coefficient, bool flip = false, bool active = true, Transform? parent = null)
    {
        using var _ = _world.MakeCurrent();
        var prefab = new Prefab("Wall", go =>
        {
            go.SetActive(active);
            go.AddComponent<EdgeCollider2D>().SetPoints(points);
            var wall = go.AddComponent<OneWayWall2D>();
            wall.blockCoefficient = coefficient;
            wall.flip = flip;
        });
        return prefab.Instantiate(parent).GetComponent<OneWayWall2D>()!;
    }

    private OneWayWallGraphModifier Modifier(string name = "Map")
    {
        using var _ = _world.MakeCurrent();
        return new GameObject(name, _world).AddComponent<OneWayWallGraphModifier>();
    }

    /// <summary>A free graph of the square with both links at cost 1000.</summary>
    private static (NavMeshGraph Graph, TriangleNode Low, TriangleNode High) Graph()
    {
        var graph = new NavMeshGraph(Square);
        var (low, high) = (graph.Nodes[0], graph.Nodes[1]);
        low.AddLink(high, 1000);
        high.AddLink(low, 1000);
        return (graph, low, high);
    }

    /// <summary>
    /// Gives -1 for a missing link. The result is long because costs are unsigned, so -1 cannot be
    /// mistaken for a real cost, not even uint.MaxValue.
    /// </summary>
    private static long Cost(TriangleNode from, TriangleNode to) => from.Links.Where(l => l.Target == to).Select(l => (long)l.Cost).DefaultIfEmpty(-1).First();

    /// <summary>
    /// A coefficient above 0 and up to 1 divides the cost and drops the fraction: 1000 / 0.3 gives
    /// 3333. A result too large for the cost type ends at uint.MaxValue. Zero, negative, above 1
    /// and NaN remove the link. A coefficient of 1 leaves the cost at 1000 but still counts as a
    /// recost. Flip moves the effect to the other direction.
    /// </summary>
    [Theory]
    [InlineData(0f, false, -1, 1000, 1, 0)]
    [InlineData(0.5f, false, 2000, 1000, 0, 1)]
    [InlineData(1f, false, 1000, 1000, 0, 1)]
    [InlineData(0.3f, false, 3333, 1000, 0, 1)]
    [InlineData(1.5f, false, -1, 1000, 1, 0)]
    [InlineData(2f, false, -1, 1000, 1, 0)]
    [InlineData(5f, false, -1, 1000, 1, 0)]
    [InlineData(-1f, false, -1, 1000, 1, 0)]
    [InlineData(float.NaN, false, -1, 1000, 1, 0)]
    [InlineData(1e-30f, false, uint.MaxValue, 1000, 0, 1)]
    [InlineData(0f, true, 1000, -1, 1, 0)]
    [InlineData(0.5f, true, 1000, 2000, 0, 1)]
    public void TheLinkAgainstTheWallIsRemovedOrRecostedByTheCoefficientAndTheOtherStays(float coefficient, bool flip, long lowToHigh, long highToLow, int removed, int recosted)
    {
        var (graph, low, high) = Graph();
        var counts = Modifier().ApplyToGraph(graph, [Wall(Diagonal, coefficient, flip)]);
        Assert.Equal((removed, recosted), counts);
        Assert.Equal(lowToHigh, Cost(low, high));
        Assert.Equal(highToLow, Cost(high, low));
    }

    /// <summary>
    /// Each row holds the wall's points, then the expected cost from low to high and from high to
    /// low, with -1 for a removed link. The centroids lie at (2/3, 2/3) and (4/3, 4/3).
    /// </summary>
    public static TheoryData<Vector2[], long, long> Geometry => new()
    {
        // From the middle of the centroid segment outward: it touches the wall's end, and the wall's pass direction points to high.
        { [new(1, 1), new(2, 0)], 1000, -1 },
        // Through both centroids, and beside them: parallel, never crossed.
        { [new(0, 0), new(2, 2)], 1000, 1000 },
        { [new(0, 0.5f), new(2, 2.5f)], 1000, 1000 },
        // One point, no segment.
        { [new(1, 1)], 1000, 1000 },
        // A point that is not a number closes what the rest of the wall crosses, even at 0.5.
        { [new(2, 0), new(0, 2), new(float.NaN, 5)], -1, 1000 },
    };

    [Theory]
    [MemberData(nameof(Geometry))]
    public void WhereAWallCrossesTheCentroidSegmentDecides(Vector2[] points, long lowToHigh, long highToLow)
    {
        var (graph, low, high) = Graph();
        // Only the row with the NaN point has three points. It gets 0.5, which would give 2000 on
        // a finite wall, so the expected -1 shows that the bad point closes the link.
        Modifier().ApplyToGraph(graph, [Wall(points, points.Length == 3 ? 0.5f : 0f)]);
        Assert.Equal(lowToHigh, Cost(low, high));
        Assert.Equal(highToLow, Cost(high, low));
    }

    [Fact]
    public void EveryCostIsReadBeforeAnyEditSoRemovalsComeFirstAndTheLastRecostWins()
    {
        var modifier = Modifier();
        var (graph, low, high) = Graph();
        // The first wall removes the link and the second puts it back at 1000 / 0.5 = 2000, since
        // the cost was read before the removal.
        Assert.Equal((1, 1), modifier.ApplyToGraph(graph, [Wall(Diagonal, 0f), Wall(Diagonal, 0.5f)]));
        Assert.Equal(2000, Cost(low, high));

        (graph, low, high) = Graph();
        Assert.Equal((0, 2), modifier.ApplyToGraph(graph, [Wall(Diagonal, 0.5f), Wall(Diagonal, 0.25f)]));
        // The second wall also starts from the cost of 1000: 1000 / 0.25 = 4000. Dividing the
        // first wall's result again would give 8000.
        Assert.Equal(4000, Cost(low, high));

        // A graph without nodes and a wall that is not active both give no edits.
        Assert.Equal((0, 0), modifier.ApplyToGraph(new NavMeshGraph(NavMeshData.TryCreate([], [], out _)!), [Wall(Diagonal, 0f)]));
        var never = Wall(Diagonal, 0f, active: false);
        Assert.Equal((0, 0), modifier.ApplyToGraph(Graph().Graph, [never]));
    }

    [Fact]
    public void TheHelpersMeasureAsTheGraphIsLinked()
    {
        var (_, low, high) = Graph();
        Assert.Equal(new Vector3(2 / 3f, 2 / 3f, 0), OneWayWallGraphModifier.GetCentroid(low));
        Assert.Equal(1000u, OneWayWallGraphModifier.GetConnectionCost(low, high));
        low.RemoveLink(high);
        // Still 1000 after the link is gone, where the Cost helper above would give -1.
        Assert.Equal(1000u, OneWayWallGraphModifier.GetConnectionCost(low, high));
        // Adding a link to a target that already has one replaces its cost.
        high.AddLink(low, 77);
        Assert.Equal(77u, OneWayWallGraphModifier.GetConnectionCost(high, low));
        // Touching at an end point counts as crossing, a gap of 0.01 does not, and neither do
        // segments lying on the same line.
        Assert.True(OneWayWallGraphModifier.SegmentsIntersect(new(0, 0), new(2, 0), new(2, -1), new(2, 1)));
        Assert.False(OneWayWallGraphModifier.SegmentsIntersect(new(0, 0), new(2, 0), new(2.01f, -1), new(2.01f, 1)));
        Assert.False(OneWayWallGraphModifier.SegmentsIntersect(new(0, 0), new(2, 0), new(0, 0), new(3, 0)));
    }

    [Fact]
    public void EachBuildIsEditedOnceWhetherTheBuildOrTheStartComesFirstAndWallsUnderTheModifierComeFirst()
    {
        var loop = new EngineLoop(_world);
        var modifier = Modifier();
        Wall(Diagonal, 0.5f, parent: modifier.Transform);
        Wall(Diagonal, 0.25f);
        var finder = PathFinder.Of(_world);
        // The cost the graph gives its own links, read from a copy that no finder or modifier has
        // touched.
        var fresh = new NavMeshGraph(Square).Nodes[0].Links[0].Cost;
        // The wall under the modifier (0.5) is applied first and the free one (0.25) last, so the
        // last recost decides. The opposite order would give fresh / 0.5.
        var expected = (long)(uint)(fresh / 0.25f);

        var built = finder.AddGraph(Square);
        Assert.Equal(expected, Cost(built.Nodes[0], built.Nodes[1]));
        Assert.Equal(1, modifier.ChildWallCount);
        // The modifier starts during this step and must not edit the graph again; a second pass
        // would divide the already raised cost once more.
        loop.Step(1f / 60f);
        Assert.Equal(expected, Cost(built.Nodes[0], built.Nodes[1]));
        // A later build is edited by itself, while the first graph keeps its cost.
        var second = finder.AddGraph(Square);
        Assert.Equal(expected, Cost(second.Nodes[0], second.Nodes[1]));
        Assert.Equal(expected, Cost(built.Nodes[0], built.Nodes[1]));

        // A graph built before the modifier is there is edited once, from its start.
        var late = new EngineWorld("late modifier");
        var lateLoop = new EngineLoop(late);
        var early = PathFinder.Of(late).AddGraph(Square);
        using (late.MakeCurrent())
        {
            var root = new GameObject("Map", late);
            root.AddComponent<OneWayWallGraphModifier>();
            new Prefab("Wall", go =>
            {
                go.AddComponent<EdgeCollider2D>().SetPoints(Diagonal);
                go.AddComponent<OneWayWall2D>().blockCoefficient = 0.5f;
            }).Instantiate(root.Transform);
        }
        // Neither adding the modifier nor the wall edits the existing graph; that waits until the
        // loop runs the modifier's start.
        Assert.Equal(fresh, Cost(early.Nodes[0], early.Nodes[1]));
        // Three frames, so an edit repeated per frame would show as a cost above fresh / 0.5.
        lateLoop.Step(1f / 60f, 3);
        Assert.Equal((long)(uint)(fresh / 0.5f), Cost(early.Nodes[0], early.Nodes[1]));
    }

    [Fact]
    public void AModifierThatStartsWithoutAPathFinderWaitsForTheNextBuild()
    {
        var loop = new EngineLoop(_world);
        Wall(Diagonal, 0f, parent: Modifier().Transform);
        // The modifier starts here with no path finder in the world, which must neither fail nor
        // create one.
        loop.Step(1f / 60f);
        Assert.Null(PathFinder.ActiveIn(_world));
        var graph = PathFinder.Of(_world).AddGraph(Square);
        // Coefficient 0 removes low to high from the graph built afterwards and keeps the way
        // back.
        Assert.Empty(graph.Nodes[0].Links);
        Assert.Single(graph.Nodes[1].Links);
    }
}
