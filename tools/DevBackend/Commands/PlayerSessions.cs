using System.Collections.Concurrent;

namespace QEX.DevBackend;

/// <summary>The socket each logged-in player was last seen on; a player whose socket closed is offline.</summary>
public sealed class PlayerSessions
{
    private readonly ConcurrentDictionary<long, BackendSession> _sessions = new();

    public void Set(long playerId, BackendSession session) => _sessions[playerId] = session;

    /// <summary>The player logged out on that socket; a later socket of the player stays.</summary>
    public void Remove(long playerId, BackendSession session) => _sessions.TryRemove(new KeyValuePair<long, BackendSession>(playerId, session));

    /// <summary>The player's open socket, or null.</summary>
    public BackendSession? Get(long playerId) =>
        _sessions.TryGetValue(playerId, out var session) && !session.Closed.IsCompleted ? session : null;

    public bool IsOnline(long playerId) => Get(playerId) != null;

    /// <summary>Queues the push to the player when it is online.</summary>
    public void PushTo(PushBatch pushes, long playerId, string command, params string?[] parameters)
    {
        if (Get(playerId) is { } session) pushes.Add(session, command, parameters);
    }
}
