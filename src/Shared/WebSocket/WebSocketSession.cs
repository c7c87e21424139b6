using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using QEX.Engine;

namespace Code.WebSocket;

/// <summary>
/// One socket of the transport: connects, reads and writes on background tasks and reports open, each
/// text message and the close on the main thread. Writes go through one queue, so frames keep their order
/// and never overlap.
/// </summary>
internal sealed class WebSocketSession
{
    private const int MaxMessageBytes = 16 * 1024 * 1024;
    private const int AbnormalClosure = 1006;

    private readonly string _uri;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Action _opened;
    private readonly Action<string> _message;
    private readonly Action<int, string> _closed;
    private readonly TimeSpan _closeTimeout;
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _connectCancel = new();
    // Cancelled a while after the backend started holding up a close: a backend that never answers the
    // close frame, or stops taking our writes, would otherwise hold the socket until the keep-alive gives
    // up. The time counts from our close frame being out (or the backend's arriving), or from a write
    // after the close request having to wait for the backend; never from the request itself, so a busy
    // machine slow to write the frame does not use up the backend's time to answer it.
    private readonly CancellationTokenSource _closeDeadline = new();
    private int _closeStarted;
    private int _closeRequested;
    private int _writeWaiting;
    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });

    public WebSocketSession(string uri, MainThreadDispatcher dispatcher, TimeSpan closeTimeout, Action opened, Action<string> message, Action<int, string> closed)
    {
        _uri = uri;
        _dispatcher = dispatcher;
        _closeTimeout = closeTimeout;
        _opened = opened;
        _message = message;
        _closed = closed;
    }

    /// <summary>Set on the main thread; a detached session's events are no longer delivered.</summary>
    public bool Detached { get; set; }

    public bool IsOpen => _socket.State == WebSocketState.Open;

    public void Start() => _ = Task.Run(RunAsync);

    public void Send(string text) => _outgoing.Writer.TryWrite(new Outgoing(text, null));

    public void Close()
    {
        _connectCancel.Cancel();
        // Full fences on both sides: either this sees the write waiting or the write sees the request.
        Interlocked.Exchange(ref _closeRequested, 1);
        if (Volatile.Read(ref _writeWaiting) != 0) StartCloseDeadline();
        _outgoing.Writer.TryWrite(new Outgoing(null, WebSocketCloseStatus.NormalClosure));
    }

    private void StartCloseDeadline()
    {
        if (Interlocked.Exchange(ref _closeStarted, 1) == 0) _closeDeadline.CancelAfter(_closeTimeout);
    }

    private void Post(Action action) => _dispatcher.Post(() =>
    {
        if (!Detached) action();
    });

    private async Task RunAsync()
    {
        try
        {
            // Pings with a deadline: a link that dies without a reset then closes like any other drop.
            _socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(10);
            _socket.Options.KeepAliveTimeout = TimeSpan.FromSeconds(10);
            await _socket.ConnectAsync(new Uri(_uri), _connectCancel.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _socket.Dispose();
            Post(() => _closed(AbnormalClosure, e.Message));
            return;
        }

        Post(_opened);
        var sender = SendLoopAsync();
        var (status, reason) = await ReceiveLoopAsync().ConfigureAwait(false);
        _outgoing.Writer.TryComplete();
        try { await sender.ConfigureAwait(false); }
        catch (Exception) { /* the receive side already has the reason of the close */ }
        _socket.Dispose();
        Post(() => _closed(status, reason));
    }

    private async Task<(int Status, string Reason)> ReceiveLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            WebSocketReceiveResult result;
            try
            {
                result = await _socket.ReceiveAsync(buffer, _closeDeadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return (AbnormalClosure, string.Create(CultureInfo.InvariantCulture, $"the backend did not answer the close within {_closeTimeout.TotalSeconds:0.#} s"));
            }
            catch (Exception e)
            {
                return (AbnormalClosure, e.Message);
            }

            if (result.MessageType == WebSocketMessageType.Close)
            {
                StartCloseDeadline();
                _outgoing.Writer.TryWrite(new Outgoing(null, result.CloseStatus ?? WebSocketCloseStatus.NormalClosure));
                return ((int)(result.CloseStatus ?? WebSocketCloseStatus.Empty), result.CloseStatusDescription ?? "");
            }

            message.Write(buffer, 0, result.Count);
            if (message.Length > MaxMessageBytes)
            {
                _outgoing.Writer.TryWrite(new Outgoing(null, WebSocketCloseStatus.MessageTooBig));
                return ((int)WebSocketCloseStatus.MessageTooBig, "message larger than " + MaxMessageBytes + " bytes");
            }
            if (!result.EndOfMessage) continue;

            if (result.MessageType == WebSocketMessageType.Text)
            {
                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                Post(() => _message(text));
            }
            message.SetLength(0);
        }
    }

    private async Task SendLoopAsync()
    {
        var closing = false;
        await foreach (var item in _outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (closing) continue;
            var state = _socket.State;
            if (state is not (WebSocketState.Open or WebSocketState.CloseReceived)) continue;
            if (item.CloseStatus is { } status)
            {
                closing = true;
                await WriteAsync(new ValueTask(_socket.CloseOutputAsync(status, "", _closeDeadline.Token))).ConfigureAwait(false);
                StartCloseDeadline();
            }
            else if (state == WebSocketState.Open)
            {
                var bytes = Encoding.UTF8.GetBytes(item.Text!);
                await WriteAsync(_socket.SendAsync(bytes.AsMemory(), WebSocketMessageType.Text, true, _closeDeadline.Token)).ConfigureAwait(false);
            }
        }
    }

    /// <summary>A write that does not complete at once waits for the backend to take our data.</summary>
    private async ValueTask WriteAsync(ValueTask write)
    {
        if (write.IsCompleted)
        {
            await write.ConfigureAwait(false);
            return;
        }
        Interlocked.Exchange(ref _writeWaiting, 1);
        if (Volatile.Read(ref _closeRequested) != 0) StartCloseDeadline();
        try
        {
            await write.ConfigureAwait(false);
        }
        finally
        {
            Volatile.Write(ref _writeWaiting, 0);
        }
    }

    private readonly record struct Outgoing(string? Text, WebSocketCloseStatus? CloseStatus);
}
