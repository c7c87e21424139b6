using System.Numerics;

namespace Replay.Live;

/// <summary>An announced incendiary, so that the other fires of the same grenade are not announced again.</summary>
public readonly record struct RecentFireExplosion(Vector2 position, uint tick);
