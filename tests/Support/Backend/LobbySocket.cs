/*
 * Plays one client of the local backend over a real web socket. ConnectAsync opens the socket,
 * starts the background reader, answers the certification challenge and, if a name is given, signs
 * the account in. The reader appends every envelope to a list and wakes the waiters; WaitForAsync
 * and the properties look only at that list. Nothing is ever removed from it, so counts run from
 * the moment of connection. Await each send before the next, as ClientWebSocket allows one at a
 * time.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using QEX.DevBackend;

namespace QEX.TestSupport;

/// <summary>
/// One player acted by a test: a plain socket to the local backend, certified and logged in as an account,
/// that sends commands and collects the pushes it gets. Waits are bounded and never sleep.
/// </summary>
public sealed class LobbySocket : IAsyncDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Also the lock that guards both this list and the swapping of _changed.
    /// </summary>
    private readonly List<BackendEnvelope> _pushes = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Completed and replaced at each push. Continuations run asynchronously because SetResult is
    /// called under the lock, and a waiter must not resume on the reader's thread while it is held.
    /// </summary>
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _nextId;
    private Task? _reader;

    private LobbySocket(BackendSession session) => Session = session;

    public BackendSession Session { get; private set; }

    /// <summary>A certified socket, logged in as the account unless <paramref name="username"/> is null (a match server's).</summary>
    public static async Task<LobbySocket> ConnectAsync(DevBackendServer server, string key, string? username)
    {
        // Taken before connecting, so it is the index the new session will get. Connect sockets
        // one after another: two that read the same count would wait for the same session.
        var index = server.Sessions.Count;
        var socket = new LobbySocket(null!);
        await socket._socket.ConnectAsync(new Uri(server.WebSocketUri), CancellationToken.None);
        // Must run before the first wait, which sees only what the reader has stored.
        socket._reader = socket.ReadAsync();
        var challenge = (await socket.WaitForAsync("RequestCertification")).Parameters![0]!;
        await socket.SendAsync("ResponseCertification", BackendWire.ExpectedAnswer(key, int.Parse(challenge, System.Globalization.CultureInfo.InvariantCulture)));
        await socket.WaitForAsync("CertificationSuccess");
        socket.Session = await server.WaitForSessionAsync(index);
        if (username == null) return socket;
        // The sign-in is made on the server's side, not by a command; the game modes push shows
        // that it reached this client.
        await server.Accounts.SignInAsync(socket.Session, username);
        await socket.WaitForAsync("AvailableGameModes");
        return socket;
    }

    public Task SendAsync(string command, params string?[] parameters) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(BackendWire.Write(new BackendEnvelope(++_nextId, command, parameters))), WebSocketMessageType.Text, true, CancellationToken.None);

    public IReadOnlyList<BackendEnvelope> Pushes
    {
        // A copy, so callers can go through it while the reader keeps adding.
        get { lock (_pushes) return _pushes.ToArray(); }
    }

    public IEnumerable<string?> Prompts => Pushes.Where(p => p.Command == "Prompt").Select(p => p.Parameters?[0]);

    /// <summary>The latest push of the command, once at least <paramref name="count"/> have come.</summary>
    public async Task<BackendEnvelope> WaitForAsync(string command, int count = 1, TimeSpan? limit = null)
    {
        // One deadline for the whole wait; unrelated pushes do not extend it.
        var deadline = DateTime.UtcNow + (limit ?? Limit);
        while (true)
        {
            Task changed;
            // The check and the taking of the task share one lock. A push that comes just after it
            // completes the very task held here, so none is missed.
            lock (_pushes)
            {
                var matching = _pushes.Where(p => p.Command == command).ToList();
                // The newest match, not the one numbered count: asked for 2 when 3 have come, it
                // returns the third. Earlier pushes count too.
                if (matching.Count >= count) return matching[^1];
                changed = _changed.Task;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || await Task.WhenAny(changed, Task.Delay(left)) != changed)
                throw new TimeoutException("No push " + command + " number " + count + "; got: " + string.Join(" | ", Pushes.Select(BackendWire.Write)));
        }
    }

    /// <summary>Sends the command and waits for its acknowledgement, so every push it caused is on its way.</summary>
    public async Task CallAsync(string command, params string?[] parameters)
    {
        // Counted before sending, since the reply may arrive at once. With 3 seen, the wait is for
        // a fourth. Replies are told apart by count, not id, so none may still be due from an
        // earlier command.
        var replies = Pushes.Count(p => p.Command == "CompletedRpc");
        await SendAsync(command, parameters);
        await WaitForAsync("CompletedRpc", replies + 1);
    }

    /// <summary>The room in the latest "JoinRoom" or "UpdateRoomInfo".</summary>
    public JsonElement Room => JsonDocument.Parse(Pushes.Last(p => p.Command is "JoinRoom" or "UpdateRoomInfo").Parameters![0]!).RootElement;

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends the pending receive, and the reader is awaited before the socket is
        // disposed so that it no longer uses it.
        await _stop.CancelAsync();
        _socket.Abort();
        if (_reader != null) await _reader;
        _socket.Dispose();
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        // A cancelled, broken or disposed socket is a normal end of reading. Any other exception
        // stays in the task and comes out in DisposeAsync; waiters only see their time run out.
        try
        {
            while (true)
            {
                // The buffer limits one read, not one message: the parts gather here until the end
                // flag, and only then is the text decoded, so a character split between parts
                // survives.
                using var message = new MemoryStream();
                WebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer, _stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    message.Write(buffer, 0, result.Count);
                } while (!result.EndOfMessage);
                if (BackendWire.Read(Encoding.UTF8.GetString(message.ToArray())) is not { } envelope) continue;
                lock (_pushes)
                {
                    _pushes.Add(envelope);
                    // The new task is in place before the old one completes, so a woken waiter
                    // that finds too few matches waits on a fresh one.
                    var changed = _changed;
                    _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    changed.SetResult();
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
