/*
 * Checks how a spline becomes an outline, how an outline is cut into triangles, and how a collider
 * takes over the outline. The first tests call SpriteShapeGeometry directly with plain points or
 * the unit square from Square. The last runs an EngineLoop, where the controller copies its
 * spline's outline to the PolygonCollider2D during a step, provided the renderer is enabled.
 */
using System.Numerics;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Engine.Tests.Rendering;

public sealed class SpriteShapeGeometryTests
{
    /// <summary>
    /// Two by one plus one by one gives an area of 3. The inner corner at (1, 1) makes the shape
    /// concave.
    /// </summary>
    private static readonly Vector2[] LShape =
        [new(0f, 0f), new(2f, 0f), new(2f, 1f), new(1f, 1f), new(1f, 2f), new(0f, 2f)];

    [Fact]
    public void Straight_spans_keep_only_the_control_points_and_curved_ones_follow_the_tangents()
    {
        var spline = Square();
        Assert.Equal([new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)], SpriteShapeGeometry.Outline(spline, 4));

        spline.SetRightTangent(0, new Vector3(0f, -0.4f, 0f));
        spline.SetLeftTangent(1, new Vector3(0f, -0.4f, 0f));
        var curved = SpriteShapeGeometry.Outline(spline, 4);
        // The curved span is cut into 4 pieces, which adds 3 points to the 4 control points.
        Assert.Equal(7, curved.Count);
        // Index 2 is the middle of the curve from (0, 0) to (1, 0) with handles at (0, -0.4) and
        // (1, -0.4). At t = 0.5 its y is (3 * -0.4 + 3 * -0.4) / 8 = -0.3.
        Assert.Equal(new Vector2(0.5f, -0.3f), curved[2]);

        spline.IsOpenEnded = true;
        // The tangent belongs to the span from the last point back to the first. An open spline
        // has no such span, so the count stays at 7.
        spline.SetRightTangent(3, new Vector3(0f, -1f, 0f));
        Assert.Equal(7, SpriteShapeGeometry.Outline(spline, 4).Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_concave_outline_of_either_winding_is_filled_exactly(bool reversed)
    {
        var polygon = reversed ? LShape.Reverse().ToArray() : LShape;

        var triangles = SpriteShapeGeometry.Triangulate(polygon);

        // Six corners give 6 - 2 = 4 triangles of three indices each.
        Assert.Equal(12, triangles.Count);
        var area = 0f;
        for (var i = 0; i < triangles.Count; i += 3)
            area += MathF.Abs(SpriteShapeGeometry.SignedArea([polygon[triangles[i]], polygon[triangles[i + 1]], polygon[triangles[i + 2]]]));
        // The absolute areas are added up, so a triangle reaching into the notch or overlapping
        // another would push the sum above 3.
        Assert.Equal(3f, area, 4);
    }

    [Fact]
    public void Outlines_without_area_give_no_triangles()
    {
        Assert.Empty(SpriteShapeGeometry.Triangulate([Vector2.Zero, Vector2.One]));
        // Three points on one line have enough corners but enclose nothing.
        Assert.Empty(SpriteShapeGeometry.Triangulate([Vector2.Zero, Vector2.One, new Vector2(2f, 2f)]));
    }

    [Fact]
    public void The_collider_follows_the_spline_only_while_the_shape_is_drawn()
    {
        var loop = new EngineLoop(new EngineWorld("shapes"));
        var shape = new GameObject("Shape", loop.World);
        var controller = shape.AddComponent<SpriteShapeController>();
        var renderer = shape.AddComponent<SpriteShapeRenderer>();
        var collider = shape.AddComponent<PolygonCollider2D>();
        controller.AutoUpdateCollider = true;
        controller.SplineDetail = 4;
        var square = Square();
        for (var i = 0; i < square.GetPointCount(); i++) controller.Spline.InsertPointAt(i, square.GetPosition(i));
        loop.Step(1f / 60f);
        Assert.Equal([new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)], collider.Points);

        renderer.Enabled = false;
        // The spline changes while the renderer is off, so the collider must keep its 4 old points
        // through the next step and take the 7 new ones after the renderer returns.
        controller.Spline.SetRightTangent(0, new Vector3(0f, -0.4f, 0f));
        loop.Step(1f / 60f);
        Assert.Equal(4, collider.PointCount);

        renderer.Enabled = true;
        loop.Step(1f / 60f);
        Assert.Equal(SpriteShapeGeometry.Outline(controller.Spline, 4), collider.Points);
        Assert.Equal(7, collider.PointCount);
    }

    /// <summary>
    /// The points run counter-clockwise and get no tangents, so the four sides stay straight until
    /// a test bends one.
    /// </summary>
    private static Spline Square()
    {
        var spline = new Spline();
        spline.InsertPointAt(0, new Vector3(0f, 0f, 0f));
        spline.InsertPointAt(1, new Vector3(1f, 0f, 0f));
        spline.InsertPointAt(2, new Vector3(1f, 1f, 0f));
        spline.InsertPointAt(3, new Vector3(0f, 1f, 0f));
        return spline;
    }
}
