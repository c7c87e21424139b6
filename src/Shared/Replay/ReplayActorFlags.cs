namespace Code.Replay;

/// <summary>State bits of a player's actor record.</summary>
[Flags]
public enum ReplayActorFlags : byte
{
    None = 0,
    Alive = 1,
    /// <summary>Carries the bomb without holding it in hand.</summary>
    HasBomb = 2,
    Planting = 4,
    Defusing = 8,
    Scoped = 16,
    Moving = 32,
    Frozen = 64,
    HasDefuseKit = 128,
}
