/*
 * Checks the baking of collider outlines into a list of world points. A baked list holds the
 * corners of each outline and the crossings between outlines, less the points buried inside
 * another collider. The helpers build colliders as children of one baker, a test calls BakePoints,
 * and AssertBaked compares the list in order. Colliders have to be placed and sized before baking.
 * The last test measures the point-to-segment distance on its own.
 */
using System.Numerics;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class ColliderPointsBakerTests
{
    private const int WallLayer = 6;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so colliders from one case do
    /// not reach the next.
    /// </summary>
    private readonly EngineWorld _world = new("baking");
    private readonly ColliderPointsBaker _baker;

    public ColliderPointsBakerTests()
    {
        _baker = new GameObject("Map", _world).AddComponent<ColliderPointsBaker>();
        // targetLayers is a bit mask: layer 6 is bit 6, hence the shift and not the plain number.
        _baker.targetLayers = 1 << WallLayer;
    }

    /// <summary>
    /// Parented under the baker, the object from which the colliders are collected.
    /// </summary>
    private T Child<T>(Vector2 position, int layer = WallLayer) where T : Collider2D, new()
    {
        var obj = new GameObject(typeof(T).Name, _world) { Layer = layer };
        obj.Transform.SetParent(_baker.Transform);
        obj.Transform.Position2D = position;
        return obj.AddComponent<T>();
    }

    private BoxCollider2D Box(float x, float y, float width, float height, int layer = WallLayer)
    {
        var box = Child<BoxCollider2D>(new Vector2(x, y), layer);
        box.Size = new Vector2(width, height);
        return box;
    }

    /// <summary>
    /// The count is checked first, with the baked points in the message, so that a missing or extra
    /// point is readable. The order matters too: point i must lie within 0.00001 of expected point
    /// i.
    /// </summary>
    private void AssertBaked(params (float X, float Y)[] expected)
    {
        Assert.True(expected.Length == _baker.worldPoints.Count, "baked: " + string.Join(" ", _baker.worldPoints));
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance(new Vector2(expected[i].X, expected[i].Y), _baker.worldPoints[i]) < 1e-5f,
                $"point {i} is {_baker.worldPoints[i]}, not {expected[i]}");
    }

    [Fact]
    public void OneBoxGivesItsFourCornersAndBakingAgainGivesTheSame()
    {
        Box(0, 0, 4, 2);
        using var log = new LogCapture();
        _baker.BakePoints();
        // A second bake has to replace the list; adding to it would give eight points.
        _baker.BakePoints();

        AssertBaked((-2, -1), (2, -1), (2, 1), (-2, 1));
        Assert.True(log.HasLineEnding(LogLevel.Info, "Baked 4 points"));
        Assert.True(log.HasLineEnding(LogLevel.Info, "Removed 0 points inside colliders."));
    }

    /// <summary>
    /// The first box spans x -2 to 2 and y -1 to 1, the second x 1 to 3 and y -2 to 2. Four corners
    /// each and two crossings make 10; two buried corners go, which leaves 8.
    /// </summary>
    [Fact]
    public void CrossingBoxesGiveBothCornerSetsAndTheCrossingsLessTheBuriedCorners()
    {
        Box(0, 0, 4, 2);
        Box(2, 0, 2, 4);
        using var log = new LogCapture();
        _baker.BakePoints();

        // (2, -1) and (2, 1) lie inside the second box; the crossings lie on both outlines.
        AssertBaked((-2, -1), (-2, 1), (1, -2), (3, -2), (3, 2), (1, 2), (1, -1), (1, 1));
        Assert.True(log.HasLineEnding(LogLevel.Info, "Removed 2 points inside colliders."));
        Assert.True(log.HasLineEnding(LogLevel.Info, "Baked 8 points"));
    }

    [Theory]
    [InlineData(0.03f, 10)]    // within the boundary tolerance of the other box's side: kept
    [InlineData(0.06f, 8)]
    public void ACornerNearTheOtherBoxsSideSurvives(float inset, int count)
    {
        Box(0, 0, 4, 2);
        // This box spans x 0 to 1, and its top side lies at 1 - inset, just below the other box's
        // top at 1. Both top corners are therefore inset deep inside. Eight corners and the two
        // crossings at y -1 make 10; with 0.06 the two top corners are removed, with 0.03 they
        // stay.
        Box(0.5f, -inset, 1, 2);
        _baker.BakePoints();

        Assert.Equal(count, _baker.worldPoints.Count);
        Assert.Equal(inset < 0.05f, _baker.worldPoints.Any(p => Vector2.Distance(p, new Vector2(1, 1 - inset)) < 1e-5f));
        Assert.Contains(_baker.worldPoints, p => Vector2.Distance(p, new Vector2(1, -1)) < 1e-5f);
    }

    [Fact]
    public void AnEdgeChainAddsTheCrossingsOfItsClosedOutlineAndRemovesNothing()
    {
        Box(0, 0, 4, 2);
        // The three points lie outside the box, so the box buries none of them either: 4 corners,
        // 3 chain points and 4 crossings give 11.
        Child<EdgeCollider2D>(Vector2.Zero).SetPoints(new Vector2[] { new(-3, 0.5f), new(3, 0.5f), new(3, 2) });
        using var log = new LogCapture();
        _baker.BakePoints();

        // The box corner (2, 1) lies inside the chain's closed outline and stays; (-1, 1) and (-2, 0.75)
        // come from the closing side (3, 2) to (-3, 0.5).
        AssertBaked((-2, -1), (2, -1), (2, 1), (-2, 1), (-3, 0.5f), (3, 0.5f), (3, 2), (2, 0.5f), (-1, 1), (-2, 0.5f), (-2, 0.75f));
        Assert.True(log.HasLineEnding(LogLevel.Info, "Removed 0 points inside colliders."));
    }

    [Fact]
    public void OnlyOutlinedCollidersOnTheTargetLayersOfActiveObjectsCount()
    {
        Box(0, 0, 2, 2);
        // On layer 0, this box would bury the corner (1, 1) of the first one if it counted. The
        // circle would likewise bury the whole first box.
        Box(1, 1, 2, 2, layer: 0);
        Child<CircleCollider2D>(Vector2.Zero).Radius = 5f;
        Box(50, 50, 2, 2).GameObject.SetActive(false);

        // A polygon with an offset is baked where its collider stands, outline and boundary alike: the
        // crossings on its hypotenuse stay, its corner inside the box goes.
        var polygon = Child<PolygonCollider2D>(new Vector2(10, 0));
        polygon.SetPoints(new Vector2[] { new(0, 0), new(2, 0), new(0, 2) });
        // The offset comes on top of the object's position (10, 0), so the corners stand at (11,
        // 1), (13, 1) and (11, 3). The box added next spans x 12 to 14 and y 0.5 to 2.5: it buries
        // (13, 1) and crosses the outline at (12, 1) and (12, 2).
        polygon.Offset = new Vector2(1, 1);
        Box(13, 1.5f, 2, 2);
        _baker.BakePoints();

        AssertBaked((-1, -1), (1, -1), (1, 1), (-1, 1), (11, 1), (11, 3), (12, 0.5f), (14, 0.5f), (14, 2.5f), (12, 2.5f), (12, 1), (12, 2));
    }

    /// <summary>
    /// In the third row the nearer end would give about 4.997; comparing to five decimals tells
    /// that apart from the 5 measured to the start.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 0, 2, 0, 1)]       // above the middle
    [InlineData(-1, 0, 0, 0, 2, 0, 1)]      // beyond an end: distance to that end
    [InlineData(3, 4, 0, 0, 0.005f, 0, 5)]  // a segment shorter than 0.01: distance to its start
    public void PointToLineDistanceMeasuresToTheNearestPointOfTheSegment(float px, float py, float ax, float ay, float bx, float by, float distance) =>
        Assert.Equal(distance, ColliderPointsBaker.PointToLineDistance(new(px, py), new(ax, ay), new(bx, by)), 5);
}
