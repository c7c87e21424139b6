using QEX.Net;

namespace Manager;

/// <summary>
/// The join deadline of a server's handshake: the connections still waiting with the time each connected,
/// and those whose time is up or that no longer need watching.
/// </summary>
public sealed class JoinDeadline(float seconds)
{
    private readonly Dictionary<NetworkConnection, double> _connectedAt = new();
    private readonly List<NetworkConnection> _due = new();

    public float Seconds { get; } = seconds;

    public void Start(NetworkConnection connection, double now) => _connectedAt[connection] = now;

    public void Stop(NetworkConnection connection) => _connectedAt.Remove(connection);

    /// <summary>
    /// The connections that stop being watched now: gone, authenticated, or connected at least
    /// <see cref="Seconds"/> ago; only the last still need telling. The list is reused.
    /// </summary>
    public IReadOnlyList<NetworkConnection> TakeDue(double now)
    {
        _due.Clear();
        if (_connectedAt.Count == 0) return _due;
        var deadline = now - Seconds;
        foreach (var (connection, connectedAt) in _connectedAt)
            if (!connection.IsActive || connection.IsAuthenticated || connectedAt <= deadline) _due.Add(connection);
        foreach (var connection in _due) _connectedAt.Remove(connection);
        return _due;
    }
}
