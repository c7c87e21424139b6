using System.Globalization;
using Code.CommonUtil;
using Framework.UI;
using Manager;
using QEX.Net;

namespace LAN;

/// <summary>
/// The join handshake of LAN games, both halves. The client sends its self-declared identity once; the host
/// cleans it up, refuses one that is no identity or that would overfill the game, reports the result and
/// then replies. A connection not through it within the match server's join deadline is told so and
/// disconnected; a repeat from a connection already in ends it at once.
/// </summary>
public sealed class LanAuthenticator : Authenticator
{
    public const string FullReason = "房间已满";
    public const string NoIdentityMessage = "请先创建本地玩家身份";

    private readonly JoinDeadline _deadline = new(ServerAuthenticator.JoinDeadlineSeconds);
    private NetworkManager? _networkManager;

    public LanAuthenticator() => AuthenticationTimeoutSeconds = ServerAuthenticator.JoinDeadlineSeconds + 5f;

    public override event Action<NetworkConnection, bool>? OnAuthenticationResult;

    public override void InitializeOnce(NetworkManager networkManager)
    {
        base.InitializeOnce(networkManager);
        _networkManager = networkManager;
        networkManager.ServerManager.RegisterBroadcast<LanPlayerInfoBroadcast>(OnPlayerInfoBroadcast, requireAuthentication: false);
        networkManager.ClientManager.RegisterBroadcast<LanAuthResponseBroadcast>(OnResponseBroadcast);
        networkManager.ClientManager.OnClientConnectionState += OnClientConnectionState;
    }

    public override void OnRemoteConnection(NetworkConnection connection) => _deadline.Start(connection, World.Time.UnscaledTimeAsDouble);

    /// <summary>Client: the identity goes once, on the first connection that starts; without one the client gives up.</summary>
    private void OnClientConnectionState(LocalConnectionState state)
    {
        if (state != LocalConnectionState.Started || _networkManager == null) return;
        if (LanManager.InstanceIn(World)?.LocalPlayerMetaInfo is not { } player)
        {
            SDebug.LogError("[LanAuth] 客户端玩家信息为空，无法发送认证");
            PanelManager.InstanceIn(World)?.ShowPanel("Prompt", NoIdentityMessage);
            _networkManager.ClientManager.StopConnection();
            return;
        }
        _networkManager.ClientManager.OnClientConnectionState -= OnClientConnectionState;
        _networkManager.ClientManager.Broadcast(new LanPlayerInfoBroadcast
        {
            PlayerId = player.id,
            Username = player.username,
            Nickname = player.nickname,
            NicknameColor = player.nicknameColor,
        });
        SDebug.LogInfo("[LanAuth] 客户端发送玩家信息: " + player.nickname);
    }

    private void OnPlayerInfoBroadcast(NetworkConnection connection, LanPlayerInfoBroadcast broadcast)
    {
        if (connection.IsAuthenticated)
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[LanAuth] 客户端 {0} 重复认证，断开连接", connection.ClientId));
            connection.Disconnect(immediate: true);
            return;
        }
        if (LanIdentityRules.Accept(broadcast) is not { } player)
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[LanAuth] 客户端 {0} 的玩家信息无效，拒绝", connection.ClientId));
            Refuse(connection, LanIdentityRules.InvalidReason);
            return;
        }
        if (AdmittedCount() >= (LanManager.InstanceIn(World)?.LanMaxPlayers ?? LanConfig.DefaultMaxPlayers))
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[LanAuth] 房间已满，拒绝客户端 {0}", connection.ClientId));
            Refuse(connection, FullReason);
            return;
        }
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[LanAuth] 服务器收到客户端 {0} 的玩家信息: {1}", connection.ClientId, player.nickname));
        _deadline.Stop(connection);
        connection.CustomData = player;
        OnAuthenticationResult?.Invoke(connection, true);
        Respond(connection, true, "");
    }

    private void OnResponseBroadcast(LanAuthResponseBroadcast response)
    {
        if (response.Authenticated)
        {
            SDebug.LogInfo("[LanAuth] 客户端认证成功");
            return;
        }
        SDebug.LogWarning("[LanAuth] 客户端认证失败: " + response.Reason);
        PanelManager.InstanceIn(World)?.ShowPanel("Prompt", response.Reason);
    }

    /// <summary>Players in the game or on their way in: every authenticated connection, the host's own included.</summary>
    private int AdmittedCount()
    {
        var count = 0;
        foreach (var client in NetworkManager.ServerManager.Clients.Values)
            if (client.IsAuthenticated) count++;
        return count;
    }

    /// <summary>The result first, then the reason, then the disconnect once the reason is out.</summary>
    private void Refuse(NetworkConnection connection, string reason)
    {
        _deadline.Stop(connection);
        OnAuthenticationResult?.Invoke(connection, false);
        Respond(connection, false, reason);
        connection.Disconnect(immediate: false);
    }

    private void Respond(NetworkConnection connection, bool authenticated, string reason) =>
        NetworkManager.ServerManager.Broadcast(connection, new LanAuthResponseBroadcast { Authenticated = authenticated, Reason = reason }, requireAuthenticated: false);

    protected override void Update()
    {
        foreach (var connection in _deadline.TakeDue(World.Time.UnscaledTimeAsDouble))
        {
            if (!connection.IsActive || connection.IsAuthenticated) continue;
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[LanAuth] 客户端 {0} 未在 {1} 秒内通过验证，断开", connection.ClientId, ServerAuthenticator.JoinDeadlineSeconds));
            Refuse(connection, ServerAuthenticator.TimeoutReason);
        }
    }

    protected override void OnDestroy()
    {
        if (_networkManager == null) return;
        _networkManager.ServerManager.UnregisterBroadcast<LanPlayerInfoBroadcast>(OnPlayerInfoBroadcast);
        _networkManager.ClientManager.UnregisterBroadcast<LanAuthResponseBroadcast>(OnResponseBroadcast);
        _networkManager.ClientManager.OnClientConnectionState -= OnClientConnectionState;
    }
}
