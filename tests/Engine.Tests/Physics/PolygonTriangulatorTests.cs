/*
 * Checks the triangulator on convex, concave, clockwise and partly straight outlines. It returns
 * indices into the outline, three per triangle; each triangle has to wind counter-clockwise, and
 * their areas have to add up to the area of the outline.
 */
using System.Numerics;
using Xunit;

namespace QEX.Engine.Tests.Physics;

public class PolygonTriangulatorTests
{
    public static TheoryData<string, Vector2[]> Outlines => new()
    {
        { "square", new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) } },
        { "L clockwise", new[] { new Vector2(0, 0), new Vector2(0, 2), new Vector2(1, 2), new Vector2(1, 1), new Vector2(2, 1), new Vector2(2, 0) } },
        { "star", Enumerable.Range(0, 10).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 5f), MathF.Sin(i * MathF.PI / 5f)) * (i % 2 == 0 ? 2f : 0.7f)).ToArray() },
        { "collinear run", new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(0, 1) } },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void TrianglesCoverThePolygonExactly(string name, Vector2[] outline)
    {
        var triangles = new List<int>();
        PolygonTriangulator.Triangulate(outline, triangles);

        // An empty result has to fail here, because the loop below would have nothing to check.
        Assert.True(triangles.Count % 3 == 0 && triangles.Count > 0, name);
        var covered = 0f;
        for (var i = 0; i < triangles.Count; i += 3)
        {
            var a = outline[triangles[i]];
            // Half the cross product of two sides is the signed area, positive only for
            // counter-clockwise corners.
            var area = PhysicsGeometry.Cross(outline[triangles[i + 1]] - a, outline[triangles[i + 2]] - a) * 0.5f;
            Assert.True(area > 0f, $"{name}: triangle {i / 3} is not counter-clockwise");
            covered += area;
        }
        var polygon = 0f;
        // Starting j at the last corner includes the closing side. The clockwise L sums to -3,
        // hence the absolute value below.
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++) polygon += PhysicsGeometry.Cross(outline[j], outline[i]) * 0.5f;
        Assert.Equal(MathF.Abs(polygon), covered, 4);
    }
}
