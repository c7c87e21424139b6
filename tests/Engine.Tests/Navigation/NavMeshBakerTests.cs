/*
 * Bakes small rooms with NavMeshBaker and checks the resulting triangles against geometry worked
 * out independently from the same input. Room builds the main input, Segments breaks an obstacle
 * into its edges, and InsideObstacle and Clear use those edges to measure how far a point is from
 * the nearest obstacle. The tests compare that distance with the mesh, and also cover split lines,
 * repeatable output, and invalid or empty input.
 */
using System.Numerics;
using QEX.Engine.Navigation;
using QEX.TestSupport;
using Xunit;

namespace QEX.Engine.Tests.Navigation;

public class NavMeshBakerTests
{
    private const float Clearance = 0.25f;

    /// <summary>
    /// Corners run counterclockwise and the first is not repeated at the end; the obstacle's Closed
    /// flag supplies the last edge.
    /// </summary>
    private static Vector2[] Box(float minX, float minY, float maxX, float maxY) =>
        [new(minX, minY), new(maxX, minY), new(maxX, maxY), new(minX, maxY)];

    /// <summary>A 10 x 8 room of two floors that meet at x = 5, a crate, an L-shaped block, a railing (an open chain), and an obstacle sticking out of the room.</summary>
    private static NavMeshBakeInput Room()
    {
        var input = new NavMeshBakeInput { Clearance = Clearance };
        input.Walkable.Add(Box(0, 0, 5, 8));
        input.Walkable.Add(Box(5, 0, 10, 8));
        input.Obstacles.Add(new NavMeshObstacle(Box(2, 2, 3, 3), true));
        input.Obstacles.Add(new NavMeshObstacle([new(6, 5), new(9, 5), new(9, 7), new(8, 7), new(8, 6), new(6, 6)], true));
        input.Obstacles.Add(new NavMeshObstacle([new(1, 6), new(3, 6.5f), new(4, 6)], false));
        input.Obstacles.Add(new NavMeshObstacle(Box(9.5f, -1, 11, 2), true));
        return input;
    }

    private static IEnumerable<(PointD A, PointD B)> Segments(NavMeshObstacle obstacle)
    {
        // A chain of n points gives n - 1 segments, and a closed one adds the segment from the
        // last point back to the first.
        var points = obstacle.Points.Select(MeshGeometry.Of).ToList();
        for (var i = 0; i + 1 < points.Count; i++) yield return (points[i], points[i + 1]);
        if (obstacle.Closed) yield return (points[^1], points[0]);
    }

    /// <summary>
    /// Even-odd test with a ray towards larger x: every edge crossed flips the answer. For the
    /// crate and p = (2.5, 2.5) only the side at x = 3 lies to the right, so the result is inside.
    /// Comparing the two Y tests skips horizontal edges, which also keeps the division away from
    /// zero. An open chain has no inside.
    /// </summary>
    private static bool InsideObstacle(NavMeshObstacle obstacle, PointD p) =>
        obstacle.Closed && Segments(obstacle).Aggregate(false, (inside, s) =>
            (s.A.Y > p.Y) != (s.B.Y > p.Y) && p.X < s.A.X + (p.Y - s.A.Y) * (s.B.X - s.A.X) / (s.B.Y - s.A.Y) ? !inside : inside);

    /// <summary>
    /// A point inside a closed obstacle counts as distance 0, since the distance to its outline
    /// alone would make deep points look clear. The input needs at least one obstacle, because Min
    /// throws on an empty sequence.
    /// </summary>
    private static double Clear(NavMeshBakeInput input, PointD p) =>
        input.Obstacles.Min(o => InsideObstacle(o, p) ? 0 : Segments(o).Min(s => MeshGeometry.DistanceToSegment(p, s.A, s.B)));

    [Fact]
    public void TheMeshKeepsTheClearanceFromEveryObstacleAndCoversTheGroundWhereAWalkerFits()
    {
        var input = Room();
        var mesh = NavMeshBaker.Bake(input);

        // Without this an empty mesh would pass the loops below, which would have nothing to
        // check.
        Assert.True(mesh.TriangleCount > 10);
        foreach (var triangle in MeshGeometry.Triangles(mesh))
            foreach (var obstacle in input.Obstacles)
                foreach (var (a, b) in Segments(obstacle))
                    Assert.True(MeshGeometry.DistanceBetween(triangle, a, b) >= Clearance - 0.001, $"{triangle} comes within {MeshGeometry.DistanceBetween(triangle, a, b)} of {a}-{b}");

        // The fixed seed repeats the same points on every run, so a failure can be reproduced.
        var random = new Random(3);
        var covered = 0;
        for (var i = 0; i < 2000; i++)
        {
            var p = new PointD(random.NextDouble() * 10, random.NextDouble() * 8);
            var clear = Clear(input, p);
            // Points with a clearance from 0.249 up to 0.28 are not judged, which leaves room for
            // rounding and for the grown corners. Points near the seam at x = 5 are judged, so the
            // two floors have to join without a gap.
            var onMesh = MeshGeometry.DistanceToMesh(mesh, p);
            // Corners are grown by sides tangent to their arc, a little beyond the clearance.
            if (clear >= Clearance + 0.03 && p.X is > Clearance and < 10 - Clearance && p.Y is > Clearance and < 8 - Clearance)
            {
                Assert.True(onMesh < 1e-9, $"{p} is {clear} from every obstacle but off the mesh");
                covered++;
            }
            if (clear < Clearance - 0.001) Assert.True(onMesh > 0, $"{p} is {clear} from an obstacle but on the mesh");
        }
        // More than half of the samples must have reached the coverage assertion, or the loop has
        // proved too little.
        Assert.True(covered > 1000);
    }

    [Fact]
    public void SplitLinesBecomeEdgesOfTheMeshWhetherTheyCrossTheRoomOrEndInIt()
    {
        var input = new NavMeshBakeInput { Clearance = Clearance };
        input.Walkable.Add(Box(0, 0, 10, 10));
        input.Obstacles.Add(new NavMeshObstacle(Box(4, 4, 6, 6), true));
        // One line from wall to wall through the crate, one bent line ending in the open.
        Vector2[] across = [new(-1, 3), new(11, 3.2f)];
        Vector2[] dangling = [new(2, 6), new(3, 8), new(3.5f, 8.4f)];
        // A split line may reach past the ground: the first runs from x = -1 to x = 11 over a
        // floor of 0 to 10. Samples outside the floor lie in no triangle and pass.
        input.SplitLines.Add(across);
        input.SplitLines.Add(dangling);
        var mesh = NavMeshBaker.Bake(input);

        foreach (var line in new[] { across, dangling })
        {
            for (var i = 0; i + 1 < line.Length; i++)
            {
                PointD a = MeshGeometry.Of(line[i]), b = MeshGeometry.Of(line[i + 1]);
                // The line is rounded to thousandths: a point of it may lie up to 0.0007 off its edges.
                for (var step = 1; step < 100; step++)
                {
                    var p = new PointD(a.X + (b.X - a.X) * step / 100, a.Y + (b.Y - a.Y) * step / 100);
                    // A sample lying deeper than 0.001 inside a triangle means that the triangle
                    // spreads to both sides of the line instead of ending at it.
                    foreach (var t in MeshGeometry.Triangles(mesh))
                        Assert.False(MeshGeometry.Inside(t, p) && DepthInside(t, p) > 0.001, $"{t} straddles {a}-{b} at {p}");
                }
            }
        }
    }

    /// <summary>
    /// Distance to the nearest side. It measures depth only for a point inside the triangle, so
    /// callers test Inside first.
    /// </summary>
    private static double DepthInside((PointD A, PointD B, PointD C) t, PointD p) =>
        Math.Min(MeshGeometry.DistanceToSegment(p, t.A, t.B), Math.Min(MeshGeometry.DistanceToSegment(p, t.B, t.C), MeshGeometry.DistanceToSegment(p, t.C, t.A)));

    [Fact]
    public void EveryVertexIsWholeThousandthsAndTheSameInputBakesTheSameMesh()
    {
        // Room builds a new input on each call, so equal meshes must come from equal values and
        // not from a shared object.
        var first = NavMeshBaker.Bake(Room());
        var second = NavMeshBaker.Bake(Room());
        Assert.Equal(first.Vertices, second.Vertices);
        Assert.Equal(first.Triangles, second.Triangles);
        Assert.NotNull(NavMeshData.TryCreate(first.Vertices, first.Triangles, out var error));
        Assert.Equal("", error);
    }

    [Fact]
    public void InputThatIsNotFiniteIsRefusedAndNoGroundGivesAnEmptyMesh()
    {
        var input = Room();
        // The room bakes without error in the other tests, so the one NaN coordinate is what
        // causes the exception.
        input.Obstacles.Add(new NavMeshObstacle([new(1, 1), new(float.NaN, 2)], false));
        Assert.Throws<ArgumentException>(() => NavMeshBaker.Bake(input));
        Assert.Throws<ArgumentException>(() => NavMeshBaker.Bake(new NavMeshBakeInput { Clearance = float.NaN }));
        Assert.Equal(0, NavMeshBaker.Bake(new NavMeshBakeInput { Clearance = Clearance }).TriangleCount);
    }
}
