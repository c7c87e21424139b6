using System.Numerics;

namespace Character;

/// <summary>
/// What observers show of a server shot: where it left from and each pellet's direction. On the wire the
/// origin goes in the tick state's position steps and each direction as a facing of 1/65536 of a turn
/// (<see cref="QEX.Net.StatePrecision"/>), so a shotgun's nine pellets take 18 bytes rather than 72.
/// </summary>
public readonly record struct ShotEffect(Vector2 Origin, Vector2[] Directions);
