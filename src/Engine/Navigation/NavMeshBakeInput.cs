using System.Numerics;

namespace QEX.Engine.Navigation;

/// <summary>What a navigation mesh is baked from, in world units.</summary>
public sealed class NavMeshBakeInput
{
    /// <summary>Closed outlines of the ground; the mesh covers their union.</summary>
    public List<IReadOnlyList<Vector2>> Walkable { get; } = new();

    /// <summary>What blocks walking; the mesh keeps <see cref="Clearance"/> away from each.</summary>
    public List<NavMeshObstacle> Obstacles { get; } = new();

    /// <summary>Open lines that become edges of the mesh, so that no triangle straddles one.</summary>
    public List<IReadOnlyList<Vector2>> SplitLines { get; } = new();

    /// <summary>The walker's radius.</summary>
    public float Clearance { get; set; }
}
