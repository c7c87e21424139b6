using System.Numerics;

namespace UI.Animation;

/// <summary>Comes down from one screen height above.</summary>
public sealed class SlideDownEnableAnimation : SlideEnableAnimation
{
    protected override Vector2 OffScreenOffset(Vector2 screen) => new(0f, screen.Y);
}
