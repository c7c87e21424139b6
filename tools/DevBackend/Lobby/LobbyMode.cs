namespace QEX.DevBackend;

/// <summary>
/// A mode the lobby offers: how many players a side holds (a matchmaking room holds one side at most), the
/// maps, and whether the match server fills the seats itself, so one room is enough to start.
/// </summary>
public sealed record LobbyMode(string Name, int TeamSize, IReadOnlyList<string> Maps, bool ServerSeats)
{
    /// <summary>
    /// The local backend's modes: the bomb mode one a side, so two players on one machine can play it; the
    /// partner mode with its bot seats.
    /// </summary>
    public static readonly IReadOnlyList<LobbyMode> Defaults =
    [
        new("Blasting", 1, ["Inferno", "Mirage"], false),
        new("PartnerBot", 5, ["inferno_partner"], true),
    ];
}
