/*
 * Checks the geometry behind meshes, sprites and lines by comparing computed vertices with values
 * worked out by hand. Mesh and Sprite are called directly, while line tests go through the Line
 * helper, which lets LineGeometry.Build fill two fresh lists. A line comes back as a strip with
 * two vertices for each point and one colour for each point, and BuildCaps takes that strip as its
 * input.
 */
using System.Numerics;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Engine.Tests.Rendering;

public sealed class GeometryTests
{
    [Fact]
    public void Mesh_rejects_triangles_that_name_missing_vertices_and_drops_them_when_vertices_shrink()
    {
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);

        // Three vertices allow the indices 0 to 2, so 3 is refused. The next two calls fail on
        // their counts: two indices make no whole triangle, and one colour does not cover three
        // vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetColors([Color.Red]));

        mesh.SetTriangles([0, 1, 2]);
        // Index 2 has no vertex after this call, so the stored triangle has to go with it.
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX]);
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void Sprite_corners_sit_around_the_pivot_in_world_units()
    {
        var sprite = new Sprite(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.25f, 0f), pixelsPerUnit: 32f);

        // 64 x 32 pixels at 32 pixels per unit make 2 x 1 units. The pivot lies 0.25 * 2 = 0.5
        // units from the left edge, so x runs from -0.5 to 1.5, and the corners go
        // counter-clockwise from the bottom left.
        Assert.Equal(new Vector2(2f, 1f), sprite.Size);
        Assert.Equal([new Vector2(-0.5f, 0f), new Vector2(1.5f, 0f), new Vector2(1.5f, 1f), new Vector2(-0.5f, 1f)], sprite.LocalCorners());
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite((Texture2D?)null, new Rect(0, 0, 1, 1), Vector2.Zero, 0f));
    }

    [Fact]
    public void Line_has_its_width_and_colour_running_from_start_to_end()
    {
        var (vertices, colors) = Line([new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 1f), new Vector3(2f, 0f, 1f)],
            loop: false, startWidth: 0.2f, endWidth: 0.6f, Color.Black, Color.White);

        Assert.Equal(6, vertices.Count);
        Assert.Equal(new Vector3(0f, 0.1f, 1f), vertices[0]);
        Assert.Equal(new Vector3(0f, -0.1f, 1f), vertices[1]);
        // The middle point has the width halfway between 0.2 and 0.6, which is 0.4, so its first
        // vertex lies 0.2 above the line.
        Assert.Equal(0.2f, vertices[2].Y, 5);
        Assert.Equal(-0.3f, vertices[5].Y, 5);
        Assert.Equal(0.5f, colors[1].R, 5);
    }

    [Fact]
    public void Line_corner_is_offset_along_the_bisector_and_a_degenerate_line_gives_nothing()
    {
        var (vertices, _) = Line([Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f)],
            loop: false, 0.2f, 0.2f, Color.White, Color.White);
        // Vertices 2 and 3 belong to the second point. The line turns from +x to +y there, so the
        // offset runs along (-1, 1), with x and y equal in size and opposite in sign.
        var corner = vertices[2] - new Vector3(1f, 0f, 0f);
        Assert.Equal(corner.X, -corner.Y, 5);

        Assert.Empty(Line([Vector3.One], false, 1f, 1f, Color.White, Color.White).Vertices);
        // Two equal points have no direction to offset from, so they give as little as a single
        // point.
        Assert.Empty(Line([Vector3.One, Vector3.One], false, 1f, 1f, Color.White, Color.White).Vertices);
    }

    [Fact]
    public void Line_caps_round_both_ends_outside_the_line()
    {
        var (strip, colors) = Line([Vector3.Zero, new Vector3(1f, 0f, 0f)], loop: false, 0.2f, 0.2f, Color.Red, Color.Blue);
        var (triangles, triangleColors) = (new List<Vector3>(), new List<Color>());
        LineGeometry.BuildCaps(strip, colors, 2, triangles, triangleColors);
        // Each end gets three triangles, which makes 2 * 3 * 3 = 18 positions, with one colour per
        // triangle.
        Assert.Equal((18, 6), (triangles.Count, triangleColors.Count));
        Assert.Equal(new[] { Color.Red, Color.Red, Color.Red, Color.Blue, Color.Blue, Color.Blue }, triangleColors);
        var start = triangles.Take(9).ToList();
        var end = triangles.Skip(9).ToList();
        Assert.All(start, p => Assert.True(p.X <= 1e-5f && p.Length() <= 0.1f + 1e-5f));
        Assert.All(end, p => Assert.True(p.X >= 1f - 1e-5f && Vector3.Distance(p, new Vector3(1f, 0f, 0f)) <= 0.1f + 1e-5f));
        // Rules out a flat cap. A half circle of radius 0.1 cut into three equal parts has corners
        // at x = -0.1 * sin 60 = -0.087.
        Assert.Contains(start, p => p.X < -0.08f);

        // The list still holds 18 positions from the first call, so this also shows that BuildCaps
        // empties its output.
        LineGeometry.BuildCaps(strip, colors, 0, triangles, triangleColors);
        Assert.Empty(triangles);
    }

    private static (List<Vector3> Vertices, List<Color> Colors) Line(IReadOnlyList<Vector3> points, bool loop, float startWidth, float endWidth,
        Color startColor, Color endColor)
    {
        var (vertices, colors) = (new List<Vector3>(), new List<Color>());
        LineGeometry.Build(points, loop, startWidth, endWidth, startColor, endColor, vertices, colors);
        return (vertices, colors);
    }
}
