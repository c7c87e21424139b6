namespace Code.Replay.Bridge;

/// <summary>One reading of a player's character.</summary>
/// <param name="flash">Flash blindness 0..255.</param>
/// <param name="angle">Facing in radians, in [0, 2π).</param>
public readonly record struct LivePlayerSample(
    int team,
    bool alive,
    int hp,
    int armor,
    bool helmet,
    bool kit,
    int ammo,
    int reserve,
    int flash,
    float x,
    float y,
    float angle,
    string? held,
    bool hasBomb,
    bool scoped,
    bool planting,
    bool defusing);
