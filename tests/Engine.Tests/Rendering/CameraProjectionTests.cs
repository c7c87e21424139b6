/*
 * Checks the camera's conversions between world positions, screen pixels and the ground plane at z
 * = 0, and how the main camera is chosen. Ortho and Tilted build a posed camera in the world owned
 * by the test instance, and the tests compare its projections through the two AssertNear
 * overloads. Screen points have their origin at the bottom left, and their z is the distance along
 * the view axis. That world is made current before a test body runs and is released through
 * Dispose.
 */
using System.Numerics;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Engine.Tests.Rendering;

public sealed class CameraProjectionTests : IDisposable
{
    private readonly EngineWorld _world = new("camera");
    private readonly CurrentWorldScope _scope;

    // A 1600 x 900 picture without touching the process-wide screen size other tests may read.
    private static RenderTexture Picture => new(1600, 900);

    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own world and scope.
    /// Camera.Main takes no world argument, while the helpers hand _world to their objects
    /// explicitly.
    /// </summary>
    public CameraProjectionTests() => _scope = _world.MakeCurrent();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Orthographic_camera_maps_its_half_height_to_the_screen_edges()
    {
        var camera = Ortho(new Vector3(2f, 1f, -10f), size: 5f);

        // The camera's own x and y land in the centre of the picture, and the depth is 0 - (-10) =
        // 10.
        AssertNear(new Vector3(800f, 450f, 10f), camera.WorldToScreenPoint(new Vector3(2f, 1f, 0f)));
        AssertNear(new Vector3(800f, 900f, 10f), camera.WorldToScreenPoint(new Vector3(2f, 6f, 0f)));
        // Half the width is the half height times the aspect ratio, 5 * 16 / 9 = 8.89 units, so
        // this point lies on the left edge.
        AssertNear(new Vector3(0f, 450f, 10f), camera.WorldToScreenPoint(new Vector3(2f - 5f * 16f / 9f, 1f, 0f)));

        // The inverse direction: the bottom right pixel lies 8.89 units right of the camera and 5
        // below it, at y = 1 - 5 = -4.
        Assert.True(camera.TryScreenToPlane(new Vector2(1600f, 0f), out var corner));
        AssertNear(new Vector2(2f + 5f * 16f / 9f, -4f), corner);
    }

    [Fact]
    public void Orthographic_camera_turned_about_z_turns_the_picture()
    {
        var camera = Ortho(new Vector3(0f, 0f, -10f), size: 5f);
        camera.Transform.RotationZ = 90f;

        // The camera's up now points to world -x, so a point to the west is at the top of the screen.
        AssertNear(new Vector3(800f, 900f, 10f), camera.WorldToScreenPoint(new Vector3(-5f, 0f, 0f)));
    }

    [Fact]
    public void Tilted_follow_camera_sees_its_target_at_the_centre_and_round_trips_the_ground()
    {
        var camera = Tilted(tiltDegrees: 45f, distance: 10f, fov: 60f);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        AssertNear(new Vector3(800f, 450f, 10f), centre);
        Assert.True(camera.TryScreenToPlane(new Vector2(800f, 450f), out var ground));
        AssertNear(Vector2.Zero, ground);

        foreach (var point in new[] { new Vector2(3f, -2f), new Vector2(-4f, 5f), new Vector2(0.5f, 8f), new Vector2(-7f, -3f) })
        {
            // The point is lifted onto the ground plane at z = 0, so casting its pixel back to
            // that plane has to return the same x and y.
            var screen = camera.WorldToScreenPoint(new Vector3(point, 0f));
            Assert.True(camera.TryScreenToPlane(new Vector2(screen.X, screen.Y), out var back));
            AssertNear(point, back, 1e-3f);
        }

        // With a 45 degree tilt both points sit 2.12 units off the view axis, but at depths 7.88
        // and 12.12. The offsets on screen go with 2.12 / 7.88 = 0.27 and 2.12 / 12.12 = 0.17, so
        // the far step is shorter.
        var near = camera.WorldToScreenPoint(new Vector3(0f, -3f, 0f));
        var far = camera.WorldToScreenPoint(new Vector3(0f, 3f, 0f));
        Assert.True(far.Y > 450f && near.Y < 450f);
        Assert.True(far.Y - 450f < 450f - near.Y, "equal ground steps shrink with distance");
        Assert.True(camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f)).X > 800f, "world +x is to the right");
    }

    [Fact]
    public void Screen_points_above_the_horizon_miss_the_ground()
    {
        // The view axis is 80 degrees from the ground's normal, just 10 degrees short of running
        // parallel to it. The ray through the top edge turns past parallel and leaves the ground,
        // while the bottom edge still looks down on it.
        var camera = Tilted(tiltDegrees: 80f, distance: 10f, fov: 60f);

        Assert.False(camera.TryScreenToPlane(new Vector2(800f, 900f), out _));
        Assert.True(camera.TryScreenToPlane(new Vector2(800f, 0f), out _));
    }

    [Fact]
    public void Screen_to_world_point_inverts_world_to_screen_at_the_given_distance()
    {
        var camera = Tilted(tiltDegrees: 30f, distance: 12f, fov: 45f);
        // The z of -0.7 puts the point off the ground plane, so the depth in screen.Z is needed to
        // find it again.
        var world = new Vector3(1.5f, 2f, -0.7f);

        var screen = camera.WorldToScreenPoint(world);
        AssertNear(world, camera.ScreenToWorldPoint(screen), 1e-3f);

        var ortho = Ortho(new Vector3(0f, 0f, -10f), size: 4f);
        AssertNear(world, ortho.ScreenToWorldPoint(ortho.WorldToScreenPoint(world)), 1e-3f);
    }

    [Fact]
    public void Camera_without_a_render_texture_projects_onto_the_screen()
    {
        var camera = Ortho(new Vector3(0f, 0f, -10f), size: 1f);
        camera.TargetTexture = null;

        // With a half height of 1, the half width equals the aspect ratio, so the point is the top
        // right corner. The cast keeps the division in floating point.
        AssertNear(new Vector3(Screen.Width, Screen.Height, 10f), camera.WorldToScreenPoint(new Vector3((float)Screen.Width / Screen.Height, 1f, 0f)));
    }

    [Fact]
    public void Main_camera_is_the_first_tagged_enabled_one()
    {
        Ortho(Vector3.Zero, 5f);
        var tagged = Ortho(Vector3.Zero, 5f);
        tagged.GameObject.Tag = Camera.MainCameraTag;

        Assert.Same(tagged, Camera.Main);
        // The untagged camera is still enabled, so a null here shows that it does not stand in for
        // the tagged one.
        tagged.Enabled = false;
        Assert.Null(Camera.Main);
    }

    private Camera Ortho(Vector3 position, float size)
    {
        var obj = new GameObject("ortho", _world);
        obj.Transform.Position = position;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.TargetTexture = Picture;
        return camera;
    }

    /// <summary>The pose the follow camera takes over a target at the origin.</summary>
    private Camera Tilted(float tiltDegrees, float distance, float fov)
    {
        var obj = new GameObject("tilted", _world);
        var tilt = tiltDegrees * EngineMath.Deg2Rad;
        // Rotating +z by -tilt about x gives the view direction (0, sin, cos). The position is
        // that direction times -distance, so the origin lies on the view axis at exactly that
        // depth.
        obj.Transform.Position = new Vector3(0f, -MathF.Sin(tilt) * distance, -MathF.Cos(tilt) * distance);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.TargetTexture = Picture;
        return camera;
    }

    /// <summary>
    /// The limit applies to the whole distance, so for a screen point it mixes pixels in x and y
    /// with world units in z.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-2f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-2f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
