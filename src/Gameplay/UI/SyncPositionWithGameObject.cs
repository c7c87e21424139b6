using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;

namespace UI;

/// <summary>Keeps its object on the screen point of a scene object, plus an offset in fractions of the screen.</summary>
public sealed class SyncPositionWithGameObject : Component
{
    public Transform? target;
    public Vector2 offset;

    protected override void Awake() => offset = new Vector2(offset.X * Screen.Width, offset.Y * Screen.Height);

    protected override void Update()
    {
        var camera = Camera.Main;
        if (!Alive(target) || camera == null) return;
        var screen = camera.WorldToScreenPoint(target!.Position);
        Transform.Position = new Vector3(screen.X + offset.X, screen.Y + offset.Y, Transform.Position.Z);
    }
}
