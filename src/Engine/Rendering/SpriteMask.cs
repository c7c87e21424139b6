namespace QEX.Engine.Rendering;

/// <summary>
/// Marks an area where renderers with a mask interaction are (or are not) drawn: the opaque part of
/// <see cref="Sprite"/> (alpha above <see cref="AlphaCutoff"/>), or, without a sprite, the mesh of the
/// <see cref="MeshFilter"/> on the same object, such as a visibility polygon rebuilt every frame.
/// The mask itself is never visible.
/// </summary>
public sealed class SpriteMask : Component
{
    public Sprite? Sprite { get; set; }
    public float AlphaCutoff { get; set; } = 0.2f;

    /// <summary>The mesh that shapes the mask when there is no sprite.</summary>
    public Mesh? ShapeMesh => Sprite == null ? GetComponent<MeshFilter>()?.Mesh : null;

    internal override void AddedToWorld() => ComponentSet<SpriteMask>.Of(World).Add(this);
    internal override void RemovedFromWorld() => ComponentSet<SpriteMask>.Of(World).Remove(this);
}
