using System.Numerics;

namespace GameLogic;

/// <summary>Where a grenade is after one tick of flight; <paramref name="HitWall"/> when it bounced on this step.</summary>
public readonly record struct NadeFlightStep(Vector2 Position, Vector2 Direction, NadeHeightBand Band, float Time, bool HitWall);
