using System.Numerics;

namespace UI.Animation;

/// <summary>Comes up from one screen height below.</summary>
public sealed class SlideUpEnableAnimation : SlideEnableAnimation
{
    protected override Vector2 OffScreenOffset(Vector2 screen) => new(0f, -screen.Y);
}
