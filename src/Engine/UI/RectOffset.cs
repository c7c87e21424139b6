namespace QEX.Engine.UI;

/// <summary>Space kept inside a layout group's edges, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public float Left { get; set; }
    public float Right { get; set; }
    public float Top { get; set; }
    public float Bottom { get; set; }

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    /// <summary>The padding along an axis (0 horizontal, 1 vertical).</summary>
    public float Along(int axis) => axis == 0 ? Horizontal : Vertical;

    /// <summary>Where the content starts along an axis: left, or top.</summary>
    public float Start(int axis) => axis == 0 ? Left : Top;
}
