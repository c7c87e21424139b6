/*
 * Checks how NavMeshData.TryRead validates raw vertices and triangle index arrays and converts
 * them. Faults pairs bad input with the start of the expected message, and the theory expects null
 * together with that message. The last test covers accepted data: coordinates become whole
 * thousandths and the winding is made uniform.
 */
using System.Numerics;
using QEX.Engine.Navigation;
using Xunit;

namespace QEX.Engine.Tests.Navigation;

public class NavMeshDataTests
{
    private static readonly Vector2[] Square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    /// <summary>
    /// The number in each message is the index of the offending triangle or vertex. 20000 is a
    /// whole number but gets the same message as a fraction. In the last case triangles 0 and 1 lie
    /// on opposite sides of edge 0-1, which is allowed; triangle 2 lies on the same side as
    /// triangle 0 and is refused.
    /// </summary>
    public static TheoryData<Vector2[], int[][], string> Faults => new()
    {
        { Square, [[0, 1, 4]], "triangle 0 names a vertex outside 0 to 3" },
        { Square, [[0, 1, 2], [-1, 2, 3]], "triangle 1 names a vertex outside 0 to 3" },
        { [new(0, 0), new(float.NaN, 0), new(1, 1)], [[0, 1, 2]], "vertex 1 (NaN, 0) is not a whole number of thousandths" },
        { [new(0, 0), new(1, 0), new(1, float.PositiveInfinity)], [[0, 1, 2]], "vertex 2 (1, Infinity) is not a whole number of thousandths" },
        { [new(0, 0), new(1.0005f, 0), new(1, 1)], [[0, 1, 2]], "vertex 1 (1.0005, 0) is not a whole number of thousandths" },
        { [new(0, 0), new(20000, 0), new(1, 1)], [[0, 1, 2]], "vertex 1 (20000, 0) is not a whole number of thousandths" },
        { [new(0, 0), new(1, 0), new(2, 0)], [[0, 1, 2]], "triangle 0 is degenerate" },
        { Square, [[0, 1, 1]], "triangle 0 is degenerate" },
        { Square, [[0, 1]], "triangle 0 does not have three vertex indices" },
        { [new(0, 0), new(1, 0), new(0, 1), new(0, -1), new(2, 2)], [[0, 1, 2], [0, 3, 1], [0, 1, 4]], "triangle 2 shares an edge" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultyBakedDataIsRefusedWithTheFirstFault(Vector2[] vertices, int[][] triangles, string expected)
    {
        Assert.Null(NavMeshData.TryRead(vertices, triangles, out var error));
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void ThousandthsReadBackExactlyAndClockwiseTrianglesAreTurned()
    {
        Vector2[] vertices = [new(-12.345f, 0.001f), new(7.5f, -0.999f), new(1000.125f, 3)];
        var data = NavMeshData.TryRead(vertices, [[0, 2, 1]], out var error)!;
        Assert.Equal("", error);
        // -12.345f has no exact float form, so the reader must round to the nearest thousandth and
        // not demand an exact product.
        Assert.Equal([new Int2(-12345, 1), new Int2(7500, -999), new Int2(1000125, 3000)], data.Vertices);
        // The order 0, 2, 1 is clockwise for these points, so the last two indices are swapped.
        Assert.Equal([0, 1, 2], data.Triangles);
    }
}
