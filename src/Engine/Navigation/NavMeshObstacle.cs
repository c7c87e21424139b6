using System.Numerics;

namespace QEX.Engine.Navigation;

/// <summary>An outline that blocks walking, in world units: a closed polygon (box, polygon) or an open chain (edge).</summary>
public readonly record struct NavMeshObstacle(IReadOnlyList<Vector2> Points, bool Closed);
