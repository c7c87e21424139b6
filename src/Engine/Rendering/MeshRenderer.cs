namespace QEX.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, tinted by <see cref="Color"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public Color Color { get; set; } = Color.White;

    public Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh;
}
