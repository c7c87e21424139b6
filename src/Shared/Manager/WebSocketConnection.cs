using Code.CommonUtil;
using Code.Framework.Singleton;
using Code.WebSocket;

namespace Manager;

/// <summary>
/// The one backend connection of the process: holds its settings, builds and drives the remote-call
/// engine every frame and forwards its events. It opens only when asked to.
/// </summary>
public sealed class WebSocketConnection : MonoSingleton<WebSocketConnection>
{
    /// <summary>Deployment settings used when the scene object leaves the address or the key empty.</summary>
    public const string UriVariable = "QEX_BACKEND_URI";
    public const string SecretKeyVariable = "QEX_BACKEND_KEY";

    public event Action? onOpened;
    public event Action? onCertified;
    public event Action? onClosed;

    /// <summary>The certification key shared with the backend; a deployment setting, never logged.</summary>
    public string secretKey = "";
    public float heartBeatInterval = 5f;
    public float requestTimeout = 30f;
    /// <summary>Cleared by LAN mode; the connection itself never reads it.</summary>
    public bool openOnAwake = true;
    public string websocketUri = "";

    private WebSocketClient? _client;
    private bool _opening;

    /// <summary>Set the first time the socket opens and never cleared.</summary>
    public bool isConnectedBefore;

    /// <summary>The address and key made a client when the connection woke; calls and subscriptions need one.</summary>
    public bool IsConfigured => _client != null;

    public bool IsOpen => _client?.IsOpen == true;
    public bool IsCertified => _client?.IsCertified == true;

    /// <summary>Requests sent and neither answered nor timed out yet; 0 when not configured.</summary>
    public int PendingRequests => _client?.PendingRequests ?? 0;

    /// <summary>The engine's connection state, <see cref="WebSocketConnectionState.Disconnected"/> when not configured.</summary>
    public WebSocketConnectionState State => _client?.StateMachine.CurrentState ?? WebSocketConnectionState.Disconnected;

    protected override void OnAwake()
    {
        if (string.IsNullOrEmpty(websocketUri)) websocketUri = Environment.GetEnvironmentVariable(UriVariable) ?? "";
        if (string.IsNullOrEmpty(secretKey)) secretKey = Environment.GetEnvironmentVariable(SecretKeyVariable) ?? "";
        if (BackendUriPolicy.SendsCredentialsInClear(websocketUri))
            SDebug.LogWarning("[WebSocketConnection] 后端地址使用未加密的 ws://，登录凭据与令牌将以明文传输: " + websocketUri);

        try
        {
            _client = new WebSocketClient(websocketUri, secretKey, heartBeatInterval, requestTimeout, World);
        }
        catch (ArgumentException e)
        {
            SDebug.LogError("[WebSocketConnection] 后端连接配置无效: " + e.Message);
            return;
        }
        _client.OnOpened += () =>
        {
            _opening = false;
            isConnectedBefore = true;
            onOpened?.Invoke();
        };
        _client.OnCertified += () => onCertified?.Invoke();
        _client.OnClosed += () =>
        {
            _opening = false;
            onClosed?.Invoke();
        };
    }

    public void Open()
    {
        if (_client == null)
        {
            SDebug.LogError("[WebSocketConnection] 后端连接未配置，无法打开");
            return;
        }
        if (_client.IsOpen || _opening) return;
        // Set after the open: a close still owed to the previous socket is raised inside it and clears the flag.
        _client.Open();
        _opening = true;
    }

    public void Close() => _client?.Close();

    /// <summary>The envelope's id. Calls and subscriptions throw when the connection is not configured.</summary>
    public int Send(string command, params object?[]? parameters) => Client.Send(command, parameters);

    public void Request(string command, Action? callback, params object?[]? parameters) => Client.Request(command, callback, parameters);

    public void Request<T>(string command, Action<T>? callback, params object?[]? parameters) => Client.Request(command, callback, parameters);

    public IDisposable Subscribe(string command, Action callback) => Client.Subscribe(command, callback);
    public IDisposable Subscribe<T>(string command, Action<T> callback) => Client.Subscribe(command, callback);
    public IDisposable Subscribe<T1, T2>(string command, Action<T1, T2> callback) => Client.Subscribe(command, callback);
    public IDisposable Subscribe<T1, T2, T3>(string command, Action<T1, T2, T3> callback) => Client.Subscribe(command, callback);

    protected override void Update() => _client?.Update(World.Time.DeltaTime);

    protected override void OnSingletonDestroy() => _client?.Close();

    private WebSocketClient Client =>
        _client ?? throw new InvalidOperationException("The backend connection is not configured (see the error logged when it woke).");
}
