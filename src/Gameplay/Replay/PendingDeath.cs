using System.Numerics;

namespace Replay;

/// <summary>A tracked player's death waiting for the body the server spawns a few ticks later.</summary>
public readonly record struct PendingDeath(int playerIndex, Vector3 position, uint tick);
