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

    /// <summary>How long a close waits for the backend's answer before the socket is dropped.</summary>
    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public bool IsOpen => _socket is { IsOpen: true };

    /// <summary>A socket was opened and its close has not been delivered yet.</summary>
    public bool HasSocket => _socket != null;

    public void Open()
    {
        Detach();
        WebSocketSession? session = null;
        session = new WebSocketSession(_uri, _dispatcher, CloseTimeout,
            () => OnOpened?.Invoke(),
            text => OnMessageReceived?.Invoke(text),
            (status, message) =>
            {
                if (ReferenceEquals(_socket, session)) _socket = null;
                OnClosed?.Invoke(status, message);
            });
        _socket = session;
        session.Start();
    }

    /// <summary>Stops delivering the current socket's events and asks it to close; its close is never reported.</summary>
    public void Detach()
    {
        if (_socket == null) return;
        _socket.Detached = true;
        _socket.Close();
        _socket = null;
    }

    public void Close() => _socket?.Close();

    /// <summary>Queues the text on the current socket; without one it is dropped.</summary>
    public void Send(string text) => _socket?.Send(text);
}
