namespace Code.WebSocket;

/// <summary>Owns the current socket; every open makes a new one and detaches the previous one's events.</summary>
public sealed class WebSocketTransport(string uri, QEX.Engine.MainThreadDispatcher dispatcher)
{
    private readonly string _uri = uri;
    private readonly QEX.Engine.MainThreadDispatcher _dispatcher = dispatcher;
    private WebSocketSession? _socket;

    public event Action? OnOpened;

    /// <summary>(close status code, close message); also after a failed attempt to connect.</summary>
    public event Action<int, string>? OnClosed;

    public event Action<string>? OnMessageReceived;

    public bool IsOpen => _socket is { IsOpen: true };

    public void Open()
    {
        if (_socket != null) _socket.Detached = true;
        _socket = new WebSocketSession(_uri, _dispatcher,
            () => OnOpened?.Invoke(),
            text => OnMessageReceived?.Invoke(text),
            (status, message) => OnClosed?.Invoke(status, message));
        _socket.Start();
    }

    public void Close() => _socket?.Close();

    /// <summary>Queues the text on the current socket; without one it is dropped.</summary>
    public void Send(string text) => _socket?.Send(text);
}
