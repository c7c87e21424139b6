using System.Numerics;

namespace UI.Animation;

/// <summary>Comes in leftward from one screen width to the right.</summary>
public sealed class SlideLeftEnableAnimation : SlideEnableAnimation
{
    protected override Vector2 OffScreenOffset(Vector2 screen) => new(screen.X, 0f);
}
