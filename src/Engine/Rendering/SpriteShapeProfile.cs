namespace QEX.Engine.Rendering;

/// <summary>The look of a sprite shape: its fill (colour, optionally a texture tiled in world units) and its edge line.</summary>
public sealed class SpriteShapeProfile
{
    public string Name { get; set; } = "";
    public Color FillColor { get; set; } = Color.White;
    public Texture2D? FillTexture { get; set; }

    /// <summary>Texture pixels per world unit of the tiled fill.</summary>
    public float FillPixelsPerUnit { get; set; } = 100f;

    public Color EdgeColor { get; set; } = Color.White;

    /// <summary>World width of the outline; 0 draws no edge.</summary>
    public float EdgeWidth { get; set; }
}
