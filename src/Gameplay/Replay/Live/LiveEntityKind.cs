namespace Replay.Live;

/// <summary>What a followed network object is to the live registry.</summary>
public enum LiveEntityKind
{
    Unknown = 0,
    Player = 1,
    Bomb = 2,
    Smoke = 3,
    Fire = 4,
    Nade = 5,
    Corpse = 6,
    Explosion = 7,
    DroppedItem = 8,
}
