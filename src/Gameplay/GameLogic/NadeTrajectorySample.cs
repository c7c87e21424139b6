using System.Numerics;

namespace GameLogic;

/// <summary>A point of a flight kept for drawing.</summary>
public readonly record struct NadeTrajectorySample(Vector2 Position, NadeHeightBand Band, float Time);
