/*
 * Plans paths on a shipped map and walks a server-driven character along them, so the navigation
 * graph and the movement rules are checked against each other. The constructor loads the map
 * through its MapSync, which must happen before a path is planned. Plan steps the rig until the
 * path callback has run, and Walk feeds the resulting waypoints to the character tick by tick. The
 * last test uses a rig of its own with a damaged copy of the map.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Character;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Navigation;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

/// <summary>
/// The test map "OneWayDetour" on a headless server: a north and a south room joined by a doorway that a
/// one-way wall (coefficient 0) lets characters cross northward only, and by an open detour in the east.
/// A character is driven along planned paths the way a bot drives it, through <see cref="MovementControl.ServerMoveWorld"/>.
/// </summary>
public sealed class OneWayDetourTests : IDisposable
{
    private static readonly Vector2 North = new(-5, 3);
    private static readonly Vector2 South = new(-5, -3);

    private readonly MatchRig _rig;

    public OneWayDetourTests()
    {
        _rig = new MatchRig(new MatchRigOptions
        {
            Templates = [MapWorldRig.MapSyncTemplate, ShippedContent.Character, ShippedContent.Map("OneWayDetour")],
            Clients = 0,
            ShippedContent = true,
        });
        var sync = _rig.Spawn(MapWorldRig.MapSyncTemplate, default).GetComponent<MapSync>()!;
        Map = _rig.OnServer(() => sync.LoadMap("OneWayDetour"))!;
    }

    public void Dispose() => _rig.Dispose();

    private GameObject Map { get; }

    /// <summary>
    /// Looked up on each use. It is null in a world without a graph, so it relies on the
    /// constructor having loaded the map.
    /// </summary>
    private PathFinder Finder => PathFinder.ActiveIn(_rig.Server.World)!;

    private List<Vector2> Plan(Vector2 from, Vector2 to)
    {
        // Stays null until the callback runs, which is the signal the stepping below waits for.
        List<Vector2>? points = null;
        _rig.OnServer(() => Finder.StartPath(from, to, r =>
        {
            Assert.False(r.Error, r.ErrorReason);
            points = r.Waypoints.ToList();
        }));
        _rig.StepUntil(() => points != null, what: "the path");
        return points!;
    }

    private MovementControl Bot(Vector2 at)
    {
        var movement = _rig.Spawn(ShippedContent.Character, at).GetComponent<MovementControl>()!;
        movement.serverDriven = true;
        return movement;
    }

    /// <summary>
    /// Walks the waypoints at full speed, a tick at a time; the positions it passed. Corners of a path lie
    /// the character's radius from the wall, so each waypoint is reached closely rather than cut.
    /// </summary>
    private List<Vector2> Walk(MovementControl movement, List<Vector2> path, int maxTicks = 32 * 40)
    {
        var trail = new List<Vector2>();
        // Waypoint 0 is where the character already stands, so walking begins with the next one.
        var next = 1;
        for (var tick = 0; tick < maxTicks && next < path.Count; tick++)
        {
            var at = movement.Transform.Position2D;
            trail.Add(at);
            // Reaching a waypoint uses up a pass without stepping the world, so that position
            // enters the trail twice. Beyond this check the distance is at least 0.1, so the
            // direction can be normalized.
            if (Vector2.Distance(at, path[next]) < 0.1f)
            {
                next++;
                continue;
            }
            var direction = Vector2.Normalize(path[next] - at);
            _rig.OnServer(() => movement.ServerMoveWorld(direction * movement.maxSpeed));
            _rig.StepTicks(1);
        }
        // Adds the final position, also when the passes ran out before the goal. Walk does not
        // fail then, so callers check the last point themselves.
        trail.Add(movement.Transform.Position2D);
        return trail;
    }

    /// <summary>
    /// Sums the distances between neighbouring points; fewer than two points give 0.
    /// </summary>
    private static float Length(List<Vector2> points) => points.Zip(points.Skip(1), Vector2.Distance).Sum();

    [Fact]
    public void FromTheClosedSideThePathTakesTheDetourAndTheCharacterWalksItToTheGoal()
    {
        Assert.NotNull(Map.GetComponent<MapNavMesh>()!.Graph);
        var path = Plan(North, South);
        // Both rooms' points lie at x = -5, so a waypoint beyond 4.5 shows the route went round by
        // the east. The straight line would be only 6 long.
        Assert.Contains(path, p => p.X > 4.5f);
        Assert.True(Length(path) > 20, "the detour is " + Length(path));

        var trail = Walk(Bot(North), path);
        Assert.True(Vector2.Distance(trail[^1], South) < 0.4f, "stopped at " + trail[^1]);
        // The doorway lies around x = -5, y = 0, so no recorded position may fall in that band.
        Assert.DoesNotContain(trail, p => p.X < -3.5f && MathF.Abs(p.Y) < 0.3f);
    }

    [Fact]
    public void FromTheOpenSideThePathGoesStraightThroughTheDoorwayAndSoDoesTheCharacter()
    {
        var path = Plan(South, North);
        // Stays within 0.75 of the straight line x = -5; with a direct distance of 6, the limit of
        // 6.5 leaves little room for bends.
        Assert.All(path, p => Assert.InRange(p.X, -5.75f, -4.25f));
        Assert.True(Length(path) < 6.5f, "the path is " + Length(path));

        var trail = Walk(Bot(South), path);
        Assert.True(Vector2.Distance(trail[^1], North) < 0.4f, "stopped at " + trail[^1]);
    }

    [Fact]
    public void ACharacterDrivenStraightAtTheWallFromTheClosedSideStaysWhereTheGraphSaysItMust()
    {
        var movement = Bot(new Vector2(-5, 2));
        for (var tick = 0; tick < 32 * 3; tick++)
        {
            _rig.OnServer(() => movement.ServerMoveWorld(new Vector2(0, -movement.maxSpeed)));
            _rig.StepTicks(1);
        }
        // After 96 ticks of pushing south from y = 2 the character has reached the wall, yet is
        // held north of the line y = 0.
        Assert.InRange(movement.Transform.Position2D.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void ABrokenMeshIsRefusedWithOneErrorNamingTheMapAndTheMapPlaysOnWithoutAGraph()
    {
        var node = JsonNode.Parse(File.ReadAllText(RepoFiles.Path("content/ServerPackage/Assets/Gameplay/Maps/OneWayDetour.prefab")))!;
        var mesh = node["components"]!.AsArray().Single(c => c!["type"]!.GetValue<string>() == nameof(MapNavMesh))!["fields"]!;
        // Vertex 9999 does not exist in the mesh. Only the parsed copy is changed, and the new
        // name lets the error be matched to this map.
        mesh["triangles"]![0] = new JsonArray(0, 1, 9999);
        node["name"] = "BrokenDetour";
        var broken = ContentTemplate.Parse(node.ToJsonString(), "Maps/BrokenDetour.prefab").ToPrefab();
        using var rig = new MatchRig(new MatchRigOptions { Templates = [ShippedContent.Character, broken], Clients = 0, ShippedContent = true });

        using var log = new LogCapture();
        var map = rig.Spawn(broken, default);
        rig.StepTicks(4);
        // Four ticks still leave a single error, so the refusal is not repeated.
        Assert.Single(log.Errors);
        Assert.Contains("navigation mesh of map BrokenDetour is refused: triangle 0 names a vertex outside", log.Errors[0], StringComparison.Ordinal);
        Assert.Null(map.GetComponent<MapNavMesh>()!.Graph);
        Assert.Null(PathFinder.ActiveIn(rig.Server.World));
        // The walls register without the mesh, so they still act on movement when no path can be
        // planned.
        Assert.NotEmpty(OneWayWallRegistry.Of(rig.Server.World).ActiveWalls);
    }
}
