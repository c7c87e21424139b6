/*
 * Wraps the backend's end of one WebSocket. ReceiveTextAsync only assembles and returns a message;
 * Record stores the envelope and wakes callers blocked in WaitForAsync. Pushes, replies and
 * challenges all go through SendRawAsync, which shares _sendLock with CloseAsync. The lock on
 * _received guards both the list and _changed, and MarkClosed comes last, completing Closed and
 * waking the waiters.
 */
using System.Net.WebSockets;
using System.Text;

namespace QEX.DevBackend;

/// <summary>One client socket on the backend: what it sent, and what the backend pushes or replies to it.</summary>
public sealed class BackendSession
{
    private readonly System.Net.WebSockets.WebSocket _socket;
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, so text and close frames take turns here.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly List<BackendEnvelope> _received = new();
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Completed and replaced on each recorded envelope. Asynchronous continuations keep a waiter's
    /// code from running inside SetResult while the lock is held.
    /// </summary>
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal BackendSession(System.Net.WebSockets.WebSocket socket, int index, int challenge)
    {
        _socket = socket;
        Index = index;
        Challenge = challenge;
    }

    public int Index { get; }
    public int Challenge { get; internal set; }
    public bool IsCertified { get; internal set; }

    /// <summary>The close status the client sent, or null while open or when the connection dropped.</summary>
    public WebSocketCloseStatus? ClientCloseStatus { get; private set; }

    public Task Closed => _closed.Task;

    public IReadOnlyList<BackendEnvelope> Received
    {
        // Returns a copy, so callers can enumerate it while Record adds more.
        get { lock (_received) return _received.ToArray(); }
    }

    /// <summary>Waits until the received envelopes satisfy the condition.</summary>
    public async Task<IReadOnlyList<BackendEnvelope>> WaitForAsync(Func<IReadOnlyList<BackendEnvelope>, bool> condition, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            Task changed;
            IReadOnlyList<BackendEnvelope> snapshot;
            // Snapshot and task are taken under one lock, so an envelope recorded just after the
            // snapshot completes this very task and no wake-up is lost.
            lock (_received)
            {
                snapshot = _received.ToArray();
                changed = _changed.Task;
            }
            // Tested before the deadline, so a condition that already holds succeeds even with a
            // zero timeout.
            if (condition(snapshot)) return snapshot;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || await Task.WhenAny(changed, Task.Delay(left)).ConfigureAwait(false) != changed)
                throw new TimeoutException("The backend did not receive what was expected; it has: " +
                                           string.Join(" | ", snapshot.Select(BackendWire.Write)));
        }
    }

    /// <summary>Waits for the given number of envelopes with the command and returns them.</summary>
    public async Task<BackendEnvelope[]> WaitForCommandAsync(string command, int count = 1, TimeSpan? timeout = null)
    {
        // Envelopes received before the call count too, and the result can hold more than the
        // requested number.
        var all = await WaitForAsync(r => r.Count(e => e.Command == command) >= count, timeout).ConfigureAwait(false);
        return all.Where(e => e.Command == command).ToArray();
    }

    public Task PushAsync(string command, params string?[] parameters) =>
        SendRawAsync(BackendWire.Write(new BackendEnvelope(null, command, parameters)));

    public Task ReplyAsync(int? id, params string?[] parameters) =>
        SendRawAsync(BackendWire.Write(new BackendEnvelope(id, "CompletedRpc", parameters)));

    public Task ChallengeAsync(int challenge)
    {
        // Stored before sending, so a quick answer is not compared with the previous number.
        Challenge = challenge;
        return PushAsync("RequestCertification", challenge.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public async Task SendRawAsync(string text)
    {
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Starts the closing handshake from the backend's side.</summary>
    public async Task CloseAsync(WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure, string description = "")
    {
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            // In any other state there is nothing left to close, so a repeated call does nothing.
            // CloseOutputAsync sends the close frame without waiting for the client's.
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(status, description, CancellationToken.None).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>The longest message a client may send; a longer one closes the socket.</summary>
    public const int MaxMessageBytes = 1024 * 1024;

    /// <summary>
    /// Returns one whole message, or null once the socket is closing. A message may need several
    /// reads: 40 KB takes at least three with this 16 KB buffer.
    /// </summary>
    internal async Task<string?> ReceiveTextAsync(CancellationToken cancel, bool ignoreClose = false)
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer, cancel).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                ClientCloseStatus = result.CloseStatus;
                // Leaves the client's close unanswered until cancellation, which throws out of
                // this method before the reply below.
                if (ignoreClose) await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
                await CloseAsync(result.CloseStatus ?? WebSocketCloseStatus.NormalClosure).ConfigureAwait(false);
                return null;
            }
            message.Write(buffer, 0, result.Count);
            if (message.Length > MaxMessageBytes)
            {
                await CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big").ConfigureAwait(false);
                return null;
            }
            // Decoded only when complete, because a multi-byte character can be split between two
            // reads.
            if (result.EndOfMessage) return Encoding.UTF8.GetString(message.ToArray());
        }
    }

    internal void Record(BackendEnvelope envelope)
    {
        lock (_received)
        {
            _received.Add(envelope);
            var changed = _changed;
            // The new source is in place before the old one completes, so a woken waiter that
            // loops finds a task still pending.
            _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            changed.SetResult();
        }
    }

    /// <summary>
    /// Can be called twice thanks to TrySetResult, but Record must not follow it, since SetResult
    /// throws on a completed source.
    /// </summary>
    internal void MarkClosed()
    {
        _closed.TrySetResult();
        lock (_received) _changed.TrySetResult();
    }
}
