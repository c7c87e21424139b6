namespace QEX.Engine.Rendering;

/// <summary>
/// Size of the drawing surface in pixels. The window backend keeps it current; headless runs keep the
/// reference size. Screen points have their origin at the bottom left with y up.
/// </summary>
public static class Screen
{
    public const int ReferenceWidth = 1920;
    public const int ReferenceHeight = 1080;

    public static int Width { get; set; } = ReferenceWidth;
    public static int Height { get; set; } = ReferenceHeight;
}
