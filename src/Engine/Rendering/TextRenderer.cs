using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>Text placed in the world at its object's transform; lines split at "\n".</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";

    /// <summary>Font size (one em) in world units.</summary>
    public float Size { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Which point of the text block sits on the object's position (0..1 of its width and height).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
}
