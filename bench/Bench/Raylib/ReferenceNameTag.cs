using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace QEX.Bench.Raylib;

/// <summary>
/// A name tag as the game's follows its figure, kept for the frame benchmark's reference: it finds the main
/// camera as <see cref="Camera.Main"/> did before, among all components, on every frame.
/// </summary>
internal sealed class ReferenceNameTag : Component
{
    public Transform? Target;

    protected override void Update()
    {
        var camera = World.FindComponents<Camera>().FirstOrDefault(c => c.Enabled && c.GameObject.CompareTag(Camera.MainCameraTag));
        if (!Alive(Target) || camera == null) return;
        var screen = camera.WorldToScreenPoint(Target!.Position);
        Transform.Position = new Vector3(screen.X, screen.Y, Transform.Position.Z);
    }
}
