namespace Replay;

/// <summary>The player panel last written for one roster index; written again only when a field changed.</summary>
public readonly record struct PlayerUiSnapshot(
    int money,
    int armor,
    int ammo,
    int reserve,
    int kills,
    int deaths,
    int assists,
    bool helmet,
    bool kit,
    bool alive,
    bool disconnected,
    string items);
