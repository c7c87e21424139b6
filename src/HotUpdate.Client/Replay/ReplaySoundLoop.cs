using System.Numerics;

namespace Replay;

/// <summary>A recorded looping sound object: it sounds from its start tick up to, not including, its end tick.</summary>
public sealed record ReplaySoundLoop(uint StartTick, uint EndTick, Vector2 Position, string Name);
