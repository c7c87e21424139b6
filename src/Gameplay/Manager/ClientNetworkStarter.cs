/*
 * Drives the client side of a network session. Start hooks the connection and pause events and
 * begins registering templates; Connect goes straight to ConnectNow if they are registered and
 * otherwise waits in a coroutine. From there the transport's state changes arrive in
 * OnClientConnectionState, which hides the panel and raises onConnected or onDisconnected. In LAN
 * mode a stop is also passed to LanManager, so its state follows the connection.
 */
using Code.CommonUtil;
using Code.Resource;
using Framework.UI;
using LAN;
using QEX.Engine;
using QEX.Net;

namespace Manager;

/// <summary>
/// A client that joins a match server or a LAN host: it registers the networked templates over frames,
/// connects to the given address and port (the transport's own where none is given) with "Loading" shown
/// until the connection is up or gone, and leaves a match it comes back to from the background.
/// </summary>
public sealed class ClientNetworkStarter : NetworkStarter
{
    public const string ConnectingMessage = "正在连接服务器... ...";

    public bool autoConnect;

    public event Action? onConnected;
    public event Action? onDisconnected;

    private BasePanel? _loadingPanel;
    /// <summary>
    /// Tells OnDestroy whether Start got as far as hooking the events; without a network manager it
    /// does not.
    /// </summary>
    private bool _subscribed;

    /// <summary>Whether the connection was ever up; a stop before that is a connection that could not be made.</summary>
    public bool WasConnected { get; private set; }

    protected override void Start()
    {
        if (Manager is not { } manager) return;
        manager.ClientManager.OnClientConnectionState += OnClientConnectionState;
        ApplicationPause.Of(World).Paused += OnApplicationPause;
        _subscribed = true;
        if (LanManager.InstanceIn(World) is { IsLanMode: true } lan)
        {
            if (GetComponent<LanAuthenticator>() is { } authenticator)
            {
                manager.ServerManager.SetAuthenticator(authenticator);
                SDebug.LogInfo("[ClientNetworkStarter] LAN 模式，已切换认证器为 LanAuthenticator");
            }
            // Runs for a failed attempt as well as a lost connection; DisconnectClient changes
            // nothing unless LAN mode was marked connected.
            onDisconnected += lan.DisconnectClient;
        }
        // Spreads over frames and may still be running when Connect is called, which is why
        // Connect checks TemplatesRegistered itself.
        StartCoroutine(RegisterTemplates(manager));
        if (autoConnect) Connect();
    }

    public void Connect() => Connect(null, 0);

    public void Connect(string? hostIp, ushort hostPort)
    {
        if (Manager is not { } manager) return;
        if (manager.ClientManager.State != LocalConnectionState.Stopped)
        {
            SDebug.LogWarning("Client is already started.");
            return;
        }
        if (TemplatesRegistered) ConnectNow(hostIp, hostPort);
        else StartCoroutine(ConnectWhenRegistered(manager, hostIp, hostPort));
    }

    public override void Shutdown()
    {
        // The pattern fails for a missing manager as well as a stopped client, so both end in the
        // warning, and past it manager is not null.
        if (Manager is not { ClientManager.State: not LocalConnectionState.Stopped } manager)
        {
            SDebug.LogWarning("Client is not started.");
            return;
        }
        SDebug.LogInfo("Shutting down client...");
        manager.ClientManager.StopConnection();
    }

    protected override bool IsRunning => Manager?.ClientManager.State is not (null or LocalConnectionState.Stopped);

    private static bool TemplatesRegistered => GameplayPrefabRegistry.IsRegistered && NetworkHelperTemplate.Registered != null;

    private IEnumerator<object?> RegisterTemplates(NetworkManager manager)
    {
        var target = new NetworkManagerPrefabTarget(manager);
        yield return GameplayPrefabRegistry.RegisterAllAsync(target);
        // The helper template follows only a successful prefab registration; if that failed,
        // TemplatesRegistered stays false and no connection is attempted.
        if (GameplayPrefabRegistry.IsRegistered) NetworkHelperTemplate.Register(target);
    }

    private IEnumerator<object?> ConnectWhenRegistered(NetworkManager manager, string? hostIp, ushort hostPort)
    {
        yield return RegisterTemplates(manager);
        if (TemplatesRegistered) ConnectNow(hostIp, hostPort);
        else SDebug.LogError("[ClientNetworkStarter] 网络 prefab 注册失败，无法连接");
    }

    private void ConnectNow(string? hostIp, ushort hostPort)
    {
        // Read again because frames may have passed in the coroutine since Connect checked it.
        if (Manager is not { } manager) return;
        // Address and port are applied independently: an address with port 0 goes to that address
        // on the transport's current port, which the log line also works out.
        if (!string.IsNullOrEmpty(hostIp))
        {
            manager.Transport.ClientAddress = hostIp;
            SDebug.LogInfo("Client connecting to " + hostIp + ":" + (hostPort != 0 ? hostPort : manager.Transport.Port).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (hostPort != 0) manager.Transport.Port = hostPort;
        // Cleared before the start, so a stop during this attempt is not mistaken for the loss of
        // an earlier connection.
        WasConnected = false;
        manager.ClientManager.StartConnection();
        _loadingPanel = PanelManager.InstanceIn(World)?.ShowPanel("Loading", ConnectingMessage);
    }

    private void OnClientConnectionState(LocalConnectionState state)
    {
        // Other states, in between these two, are ignored and leave the loading panel up.
        switch (state)
        {
            // WasConnected is left as it is, so handlers of onDisconnected can still tell a lost
            // connection from one that never came up.
            case LocalConnectionState.Stopped:
                SDebug.LogInfo("Disconnect from server.");
                HideLoading();
                onDisconnected?.Invoke();
                break;
            case LocalConnectionState.Started:
                SDebug.LogInfo("Connected to server.");
                WasConnected = true;
                HideLoading();
                onConnected?.Invoke();
                break;
        }
    }

    /// <summary>Back from the background: a phone's match has gone on without it, so it leaves.</summary>
    private void OnApplicationPause(bool paused)
    {
        // Going to the background does nothing here; the return does the leaving, and with no
        // connection it merely logs Shutdown's warning.
        if (!paused) Shutdown();
    }

    private void HideLoading()
    {
        // The panel may have been destroyed in the meantime, hence the Alive check; dropping the
        // reference makes the second call, on Stopped after Started, do nothing.
        if (_loadingPanel != null && Alive(_loadingPanel)) PanelManager.InstanceIn(World)?.HidePanel(_loadingPanel);
        _loadingPanel = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_subscribed || Manager is not { } manager) return;
        // Both events belong to objects that can outlive this component and would go on calling
        // it; handlers of its own onDisconnected need no such removal.
        manager.ClientManager.OnClientConnectionState -= OnClientConnectionState;
        ApplicationPause.Of(World).Paused -= OnApplicationPause;
    }
}
