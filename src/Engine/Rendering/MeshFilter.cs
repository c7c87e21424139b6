namespace QEX.Engine.Rendering;

/// <summary>Holds the mesh that the object's mesh renderer or sprite mask uses.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}
