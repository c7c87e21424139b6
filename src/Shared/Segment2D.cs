using System.Numerics;

namespace Code;

/// <summary>A 2D line segment from <see cref="Start"/> to <see cref="End"/>.</summary>
public readonly record struct Segment2D(Vector2 Start, Vector2 End);
