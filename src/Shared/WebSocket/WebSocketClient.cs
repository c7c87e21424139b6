using System.Globalization;
using Code.ApiEntity;
using Code.CommonUtil;
using QEX.Engine;

namespace Code.WebSocket;

/// <summary>
/// The backend's remote-call engine: envelopes with ids, replies matched by id, named pushes, the
/// certification handshake, the heartbeat and request time-outs, all in the owning world's scaled time.
/// Socket events arrive on the world's main thread through its <see cref="MainThreadDispatcher"/>.
/// </summary>
public sealed class WebSocketClient
{
    public const string CompletedRpc = "CompletedRpc";
    public const string HeartBeat = "HeartBeat";
    public const string RequestCertification = "RequestCertification";
    public const string ResponseCertification = "ResponseCertification";
    public const string CertificationSuccess = "CertificationSuccess";

    private const int AbnormalClosure = 1006;

    /// <summary>Commands whose parameters carry credentials and are never logged.</summary>
    private static readonly HashSet<string> CredentialCommands = new(StringComparer.Ordinal)
    {
        "LoginWithTapTap", "BindWithTapTap", "RegisterWithTapTap", "AuthToken", ResponseCertification,
    };

    private readonly WebSocketTransport _transport;
    private readonly WebSocketMessageRouter _router = new();
    private readonly WebSocketRequestManager _requestManager;
    private readonly WebSocketStateMachine _stateMachine = new();
    private readonly WebSocketAuthenticator _authenticator;
    private readonly WebSocketHeartbeat _heartbeat;

    /// <param name="world">The world whose main thread and scaled clock drive the client; the current one by default.</param>
    public WebSocketClient(string uri, string? secretKey, float heartbeatInterval, float requestTimeout, EngineWorld? world = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var owner = world ?? EngineWorld.Current;
        _heartbeat = new WebSocketHeartbeat(heartbeatInterval);
        _transport = new WebSocketTransport(uri, MainThreadDispatcher.Of(owner));
        _requestManager = new WebSocketRequestManager(requestTimeout, () => owner.Time.Time);
        _authenticator = new WebSocketAuthenticator(secretKey);

        _transport.OnOpened += () =>
        {
            _stateMachine.TransitionTo(WebSocketConnectionState.Connected);
            OnOpened?.Invoke();
        };
        _transport.OnClosed += HandleClosed;
        _transport.OnMessageReceived += HandleMessage;
        _authenticator.SendResponse = answer => Send(ResponseCertification, answer);
        _authenticator.OnCertificationSuccess += () =>
        {
            _stateMachine.TransitionTo(WebSocketConnectionState.Certified);
            _heartbeat.Enabled = true;
            OnCertified?.Invoke();
        };
        _heartbeat.OnHeartbeatRequired += () => Send(HeartBeat);
        _router.Subscribe<int>(RequestCertification, _authenticator.HandleChallenge);
        _router.Subscribe(CertificationSuccess, _authenticator.HandleSuccess);
    }

    public event Action? OnOpened;
    public event Action? OnCertified;
    public event Action? OnClosed;

    public bool IsOpen => _transport.IsOpen;
    public bool IsCertified => _authenticator.IsCertified;

    /// <summary>Requests sent and neither answered nor timed out yet.</summary>
    public int PendingRequests => _requestManager.PendingCount;

    public WebSocketStateMachine StateMachine => _stateMachine;

    /// <summary>How long a close waits for the backend's answer to the close frame; 5 seconds.</summary>
    public TimeSpan CloseTimeout
    {
        get => _transport.CloseTimeout;
        set => _transport.CloseTimeout = value;
    }

    public void Open()
    {
        // The new socket must be certified afresh: a socket whose close has not come yet is closed here,
        // with everything its close would have done.
        if (_transport.HasSocket)
        {
            _transport.Detach();
            HandleClosed(AbnormalClosure, "replaced by a new connection before its close arrived");
            if (_stateMachine.CurrentState != WebSocketConnectionState.Disconnected) return;
        }
        SDebug.LogInfo("[WebSocketClient] 正在打开连接");
        _stateMachine.TransitionTo(WebSocketConnectionState.Connecting);
        _transport.Open();
    }

    public void Close() => _transport.Close();

    /// <summary>Once per frame with the frame's scaled delta: heartbeat first, then the time-out sweep.</summary>
    public void Update(float deltaTime)
    {
        _heartbeat.Update(deltaTime);
        _requestManager.Update(deltaTime);
    }

    /// <summary>Writes one envelope whatever the connection state and returns its id; registers nothing.</summary>
    public int Send(string command, params object?[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(command);
        var texts = WebSocketParameterCodec.ToTexts(parameters);
        if (command != HeartBeat)
        {
            SDebug.LogInfo(CredentialCommands.Contains(command)
                ? "[WebSocketClient] 发送 " + command
                : "[WebSocketClient] 发送 " + command + "，参数: " + string.Join(", ", texts));
        }
        var id = _requestManager.NextMessageId();
        var envelope = new WebSocketRpc { id = id, command = command, parameters = texts };
        _transport.Send(JsonHelper.ToJson(envelope));
        return id;
    }

    public void Request(string command, Action? callback, params object?[]? parameters)
    {
        var id = Send(command, parameters);
        _requestManager.RegisterCallback(id, _ => callback?.Invoke());
    }

    public void Request<T>(string command, Action<T>? callback, params object?[]? parameters)
    {
        var id = Send(command, parameters);
        _requestManager.RegisterCallback<T>(id, value => callback?.Invoke(value));
    }

    public IDisposable Subscribe(string command, Action callback) => _router.Subscribe(command, callback);
    public IDisposable Subscribe<T>(string command, Action<T> callback) => _router.Subscribe(command, callback);
    public IDisposable Subscribe<T1, T2>(string command, Action<T1, T2> callback) => _router.Subscribe(command, callback);
    public IDisposable Subscribe<T1, T2, T3>(string command, Action<T1, T2, T3> callback) => _router.Subscribe(command, callback);

    private void HandleMessage(string text)
    {
        WebSocketRpc? rpc;
        string? error = null;
        try
        {
            rpc = JsonHelper.FromJson<WebSocketRpc>(text);
        }
        catch (Exception e)
        {
            rpc = null;
            error = e.Message;
        }

        if (rpc?.command is not { Length: > 0 } command)
        {
            SDebug.LogInfo("[WebSocketClient] 收到消息: " + BackendLogRedactor.Redact(text));
            SDebug.LogError("[WebSocketClient] 消息解析失败: " + (error ?? (rpc == null ? "the frame is null" : "the frame has no command")));
            return;
        }

        // The player record of a login and the reply to a token check carry join tokens.
        SDebug.LogInfo(command is CompletedRpc or "LoginSuccess"
            ? "[WebSocketClient] 收到消息: " + command + " (id: " + (rpc.id?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none") + ")"
            : "[WebSocketClient] 收到消息: " + BackendLogRedactor.Redact(text));

        if (command != CompletedRpc)
        {
            _router.Dispatch(command, rpc.parameters);
            return;
        }
        if (rpc.id is not { } id)
        {
            SDebug.LogWarning("[WebSocketClient] CompletedRpc 缺少 id");
            return;
        }
        _requestManager.HandleResponse(id, rpc.parameters);
    }

    private void HandleClosed(int status, string message)
    {
        if (status == 1000) SDebug.LogInfo("[WebSocketClient] 连接正常关闭");
        else SDebug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"[WebSocketClient] 连接关闭，状态码: {status}，消息: {message}"));
        _authenticator.Reset();
        _heartbeat.Enabled = false;
        _requestManager.ClearAll();
        _stateMachine.Reset();
        OnClosed?.Invoke();
    }
}
