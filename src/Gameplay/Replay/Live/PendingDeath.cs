using System.Numerics;

namespace Replay.Live;

/// <summary>A victim waiting for its body; <paramref name="tick"/> is the client's tick when the kill arrived.</summary>
public readonly record struct PendingDeath(int playerIndex, Vector2 position, uint tick);
