using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>A spline control point with its tangents, all in the shape's local space (tangents relative to the point).</summary>
public readonly record struct SplinePoint(Vector3 Position, Vector3 LeftTangent, Vector3 RightTangent);
