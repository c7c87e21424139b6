using System.Globalization;
using Boot;
using Code;
using Code.CommonUtil;
using Code.Resource;
using Code.WebSocket;
using Code.WebsocketApi;
using GameMode.Factory;
using GameMode.Services;
using QEX.Engine;
using QEX.Net;

namespace Manager;

/// <summary>
/// The dedicated match server's starter, one process per match: it prepares the server package, the
/// metadata and the rules assembly, registers the templates, takes a free port of its range, registers
/// with the backend and listens once the match session has built the pushed match. Every start-up
/// failure ends the process with exit code 1, every other end with 0; without a match id it stays idle.
/// </summary>
public sealed class ServerNetworkStarter : AbstractNetworkStarter
{
    public const int PackageAttempts = 3;
    public const float PackageRetrySeconds = 2f;
    public const string BindAddress = "0.0.0.0";

    public ushort beginPort = ServerLaunchOptions.DefaultBeginPort;
    public ushort endPort = ServerLaunchOptions.DefaultEndPort;

    /// <summary>The transport's time-out for the server side, in milliseconds.</summary>
    public float timeout = 5000f;

    public string? matchId;

    private readonly SubscriptionCollector _subscriptions = new();
    private int _serverPort = -1;
    private PortReservation? _reservation;
    private WebSocketConnection? _backend;
    private bool _shutDown;
    private bool _quitting;

    public override bool ReportsToBackend => true;

    /// <summary>The chosen port; -1 while none is chosen.</summary>
    public int ServerPort => _serverPort;

    protected override void Init()
    {
        base.Init();
        if (Manager is { } manager)
        {
            manager.ServerManager.OnAuthenticationResult += ReportAuthenticationResult;
            manager.ServerManager.OnRemoteConnectionState += ReportRemoteConnectionState;
            manager.ServerManager.OnServerConnectionState += OnServerConnectionState;
            manager.Transport.ServerTimeoutSeconds = timeout / 1000f;
        }
        _backend = WebSocketConnection.InstanceIn(World);
        if (_backend is not { IsConfigured: true }) return;
        _backend.onCertified += OnWebsocketCertified;
        _subscriptions.Track(_backend.Subscribe("ShutDown", OnShutdownMessage));
        _backend.onClosed += OnShutdownMessage;
    }

    protected override void Start() => StartCoroutine(StartupRoutine.Guarded(StartRoutine(), e => QuitWithError("启动异常: " + e.Message)));

    private IEnumerator<object?> StartRoutine()
    {
        for (var attempt = 1; ; attempt++)
        {
            var ok = false;
            var error = "";
            yield return ServerPackageBootstrapper.Initialize((s, e) => (ok, error) = (s, e));
            if (ok) break;
            SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Server] ServerPackage 初始化失败（{0}/{1}）: {2}", attempt, PackageAttempts, error));
            if (attempt >= PackageAttempts)
            {
                QuitWithError("服务器无法获取最新 ServerPackage，拒绝开服");
                yield break;
            }
            yield return ResourceBootstrapper.ResetRemotePackages();
            yield return new WaitForSecondsRealtime(PackageRetrySeconds);
        }

        var metadataOk = false;
        var metadataError = "";
        yield return AotMetadataLoader.EnsureLoaded((s, e) => (metadataOk, metadataError) = (s, e));
        if (!metadataOk)
        {
            QuitWithError("AOT 元数据加载失败，拒绝开服: " + metadataError);
            yield break;
        }

        yield return GameplayRuleAssembly.EnsureLoaded();
        if (!GameplayRuleAssembly.IsLoaded)
        {
            QuitWithError("ServerPackage 里没有玩法规则 DLL，拒绝开服");
            yield break;
        }

        if (Manager is { } manager)
        {
            var target = new NetworkManagerPrefabTarget(manager);
            GameplayPrefabRegistry.RegisterAll(target);
            NetworkHelperTemplate.Register(target);
        }
        GameModeFactory.Preload();
        GameServices.Reset();

        var options = ServerLaunchOptions.Read(CommandlineHelper.HasArg, CommandlineHelper.GetArg);
        if (!options.IsValid)
        {
            QuitWithError(options.Error!);
            yield break;
        }
        beginPort = options.BeginPort;
        endPort = options.EndPort;
        _reservation = PortReservation.TryReserve(beginPort, endPort);
        if (_reservation == null)
        {
            QuitWithError(string.Format(CultureInfo.InvariantCulture, "端口范围 [{0}, {1}) 内没有可用的 UDP 端口，拒绝开服", beginPort, endPort));
            yield break;
        }
        _serverPort = _reservation.Port;

        if (options.MatchId == null)
        {
            SDebug.LogWarning("MatchId not found, server will not start.");
            Shutdown();
            yield break;
        }
        matchId = options.MatchId;
        if (_backend is not { IsConfigured: true })
        {
            QuitWithError("后端连接未配置（" + WebSocketConnection.UriVariable + " / " + WebSocketConnection.SecretKeyVariable + "），拒绝开服");
            yield break;
        }
        _backend.Open();
    }

    private void OnWebsocketCertified()
    {
        ServerApi.ServerStarted(matchId, _serverPort);
        SDebug.LogInfo("Match " + matchId + " server started.");
    }

    /// <summary>Binds every interface on the reserved port and starts the server side; a bind that fails ends the process.</summary>
    public override void StartServer()
    {
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "Starting server on port {0}...", _serverPort));
        if (Manager is not { } manager || _reservation == null)
        {
            QuitWithError("服务器端口未就绪，无法监听");
            return;
        }
        manager.Transport.ServerBindAddress = BindAddress;
        manager.Transport.Port = (ushort)_serverPort;
        var reservation = _reservation;
        _reservation = null;
        if (!reservation.HandOver(manager.ServerManager.StartConnection))
            QuitWithError(string.Format(CultureInfo.InvariantCulture, "无法在 {0}:{1} 上监听", BindAddress, _serverPort));
    }

    private void OnServerConnectionState(LocalConnectionState state)
    {
        SDebug.LogInfo("Server connection state changed: " + state);
        switch (state)
        {
            case LocalConnectionState.Started:
                SDebug.LogInfo("Server start on:" + Manager?.Transport.ServerBindAddress + ":" + _serverPort.ToString(CultureInfo.InvariantCulture));
                RaiseServerStarted();
                // A listener that failed the start-up has ended the process; the backend must not hear it is ready.
                if (!_quitting) ServerApi.ServerReady();
                break;
            case LocalConnectionState.Stopped:
                SDebug.LogInfo("Server stopped");
                RaiseServerShutdown();
                Quit(0);
                break;
        }
    }

    /// <summary>The backend's "ShutDown" push or its connection closing: an orderly stop once listening, else an exit at once.</summary>
    private void OnShutdownMessage()
    {
        if (Manager?.ServerManager.Started == true) Shutdown();
        else Quit(0);
    }

    public override void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        SDebug.LogInfo("Shutting down server...");
        _reservation?.Dispose();
        _reservation = null;
        _subscriptions.Dispose();
        if (_backend != null)
        {
            _backend.onCertified -= OnWebsocketCertified;
            _backend.onClosed -= OnShutdownMessage;
        }
        Manager?.ServerManager.StopConnection();
    }

    /// <summary>A start-up step failed for good: logged, the session stopped, exit code 1.</summary>
    public void QuitWithError(string message)
    {
        SDebug.LogError("[Server] " + message);
        _quitting = true;
        try
        {
            Shutdown();
        }
        catch (Exception e)
        {
            SDebug.LogWarning("[Server] 退出前停止网络失败: " + e.Message);
        }
        Application.Quit(1);
    }

    private void Quit(int exitCode)
    {
        if (!_quitting) Application.Quit(exitCode);
    }
}
