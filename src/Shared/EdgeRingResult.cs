using System.Numerics;

namespace Code;

/// <summary>
/// The points of a ring chained from polylines, whether the chain closed, and how many polylines were too
/// short (missing, or fewer than three points) to add anything.
/// </summary>
public sealed record EdgeRingResult(IReadOnlyList<Vector2> Points, bool ChainComplete, int DroppedEdgeCount);
