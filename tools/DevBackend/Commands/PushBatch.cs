namespace QEX.DevBackend;

/// <summary>Pushes decided under a lock and sent after it, in order.</summary>
public sealed class PushBatch
{
    private readonly List<(BackendSession Session, string Command, string?[] Parameters)> _pushes = new();

    public void Add(BackendSession session, string command, params string?[] parameters) => _pushes.Add((session, command, parameters));

    /// <summary>Drops what was queued: a refused command sends nothing it had decided.</summary>
    public void Clear() => _pushes.Clear();

    public async Task SendAsync()
    {
        foreach (var (session, command, parameters) in _pushes)
        {
            try
            {
                await session.PushAsync(command, parameters).ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or ObjectDisposedException or InvalidOperationException)
            {
                // A player whose socket went away misses the push; the others still get theirs.
            }
        }
    }
}
