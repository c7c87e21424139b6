namespace QEX.Engine.Rendering;

/// <summary>Draws the <see cref="SpriteShapeController"/> on the same object, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteShapeRenderer : Renderer
{
    public Color Color { get; set; } = Color.White;

    public SpriteShapeController? Controller => GetComponent<SpriteShapeController>();
}
