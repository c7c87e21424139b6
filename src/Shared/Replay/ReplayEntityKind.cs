/*
 * Numbers the kinds of object a replay tracks; explicit values stay the same when members are
 * reordered.
 */
namespace Code.Replay;

public enum ReplayEntityKind : byte
{
    Unknown = 0,
    Player = 1,
    Bomb = 2,
    Nade = 3,
    Smoke = 4,
    Fire = 5,
    DroppedItem = 6,
    /// <summary>Reserved, never recorded.</summary>
    DiedBody = 7,
    Destructible = 8,
    WallSwitch = 9,
    TDiedBody = 10,
    CTDiedBody = 11,
    HegrenadeExplode = 12,
}
