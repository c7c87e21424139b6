namespace QEX.Engine.Rendering;

/// <summary>A filled circle around the object's position, in its local xy plane.</summary>
public sealed class CircleRenderer : Renderer
{
    public float Radius { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
}
