using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>
/// Draws the scene from its object's transform: orthographic (half height <see cref="OrthographicSize"/>)
/// or perspective (vertical <see cref="FieldOfView"/>), typically tilted over the z = 0 plane. Screen
/// points are pixels from the bottom left of the screen, y up.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = Color.FromBytes(49, 77, 121);

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    /// <summary>Fill the screen with <see cref="BackgroundColor"/> before drawing; off for overlay cameras.</summary>
    public bool ClearsBackground { get; set; } = true;

    /// <summary>Draw into this instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, Screen.Width);
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, Screen.Height);

    /// <summary>Set by <see cref="Render"/> until the backend has drawn the camera.</summary>
    internal bool RenderRequested { get; set; }
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>The first active camera tagged "MainCamera" in the current world.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in ComponentSet<Camera>.Of(EngineWorld.Current))
                if (camera.IsActiveAndEnabled && camera.GameObject.CompareTag(MainCameraTag)) return camera;
            return null;
        }
    }

    internal override void AddedToWorld() => ComponentSet<Camera>.Of(World).Add(this);
    internal override void RemovedFromWorld() => ComponentSet<Camera>.Of(World).Remove(this);

    /// <summary>Draws the camera once in the coming frame, also while disabled (a snapshot into its target).</summary>
    public void Render() => RenderRequested = true;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? CameraMath.Orthographic(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : CameraMath.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Screen pixels of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var screen = CameraMath.NdcToScreen(new Vector2(clip.X / w, clip.Y / w), PixelWidth, PixelHeight);
        return new Vector3(screen, view.Z);
    }

    /// <summary>A world point as fractions of the picture (0..1 from the bottom left); z is its distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var screen = WorldToScreenPoint(world);
        return new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    }

    /// <summary>The world point under a screen point at z world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (origin, direction) = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var along = Vector3.Dot(direction, Forward);
        return origin + direction * ((screen.Z - Vector3.Dot(origin - Transform.Position, Forward)) / along);
    }

    /// <summary>The ray from the camera through a screen point; the direction is normalised.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var ndc = CameraMath.ScreenToNdc(screen, PixelWidth, PixelHeight);
        var rotation = Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (Orthographic)
        {
            var origin = Transform.Position + right * (ndc.X * OrthographicSize * Aspect) + up * (ndc.Y * OrthographicSize);
            return (origin, forward);
        }
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * EngineMath.Deg2Rad);
        var direction = Vector3.Normalize(forward + right * (ndc.X * tanHalf * Aspect) + up * (ndc.Y * tanHalf));
        return (Transform.Position, direction);
    }

    /// <summary>The point of the plane z = <paramref name="planeZ"/> under a screen point; false when the ray misses it.</summary>
    public bool TryScreenToPlane(Vector2 screen, out Vector2 world, float planeZ = 0f)
    {
        var (origin, direction) = ScreenPointToRay(screen);
        var hit = CameraMath.IntersectPlaneZ(origin, direction, planeZ, out var point);
        world = new Vector2(point.X, point.Y);
        return hit;
    }
}
