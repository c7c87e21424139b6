namespace QEX.Engine.Rendering;

/// <summary>
/// A picture a camera draws into instead of the screen (<see cref="Camera.TargetTexture"/>), shown by
/// sprites made over it. It keeps its last picture until the camera draws again.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
}
