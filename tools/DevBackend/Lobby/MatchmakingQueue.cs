namespace QEX.DevBackend;

/// <summary>
/// Matchmaking rooms waiting, per mode, first come first served. A match forms once queued rooms fill both
/// sides, each room kept together on one side; a room too big for what is left waits for the next match. A
/// mode whose seats the server fills (its bots) starts with its first room alone.
/// </summary>
public sealed class MatchmakingQueue
{
    private readonly Dictionary<string, List<LobbyRoom>> _waiting = new(StringComparer.Ordinal);

    public IReadOnlyList<LobbyRoom> Waiting(string mode) => _waiting.TryGetValue(mode, out var rooms) ? rooms : [];

    public void Enqueue(LobbyRoom room)
    {
        var rooms = _waiting.TryGetValue(room.GameMode, out var list) ? list : _waiting[room.GameMode] = new();
        if (!rooms.Contains(room)) rooms.Add(room);
    }

    public bool Remove(LobbyRoom room) => _waiting.TryGetValue(room.GameMode, out var rooms) && rooms.Remove(room);

    /// <summary>The rooms of the next match of the mode, taken out of the queue, or null while they do not fill it.</summary>
    public (List<LobbyRoom> Alpha, List<LobbyRoom> Beta)? TryForm(string mode, int sideSize, bool serverSeats)
    {
        if (!_waiting.TryGetValue(mode, out var rooms) || rooms.Count == 0) return null;
        if (serverSeats)
        {
            var first = rooms[0];
            rooms.RemoveAt(0);
            return ([first], []);
        }
        var alpha = new List<LobbyRoom>();
        var beta = new List<LobbyRoom>();
        int alphaCount = 0, betaCount = 0;
        foreach (var room in rooms)
        {
            var size = room.MemberCount;
            if (alphaCount + size <= sideSize)
            {
                alpha.Add(room);
                alphaCount += size;
            }
            else if (betaCount + size <= sideSize)
            {
                beta.Add(room);
                betaCount += size;
            }
            if (alphaCount == sideSize && betaCount == sideSize)
            {
                rooms.RemoveAll(r => alpha.Contains(r) || beta.Contains(r));
                return (alpha, beta);
            }
        }
        return null;
    }
}
