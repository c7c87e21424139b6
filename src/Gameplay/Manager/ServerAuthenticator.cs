using System.Globalization;
using System.Text.Json;
using Code;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Entity;
using Code.HotUpdate;
using Code.WebsocketApi;
using Framework.UI;
using QEX.Net;

namespace Manager;

/// <summary>
/// The join handshake of a match server, both halves. The client sends its backend token and gameplay
/// content version once; the server checks the version, has the backend validate the token and checks that
/// the player belongs to this match, reporting each result before it sends the reply. A connection not
/// through the check 40 s after it connected is told so and disconnected.
/// </summary>
public sealed class ServerAuthenticator : Authenticator
{
    /// <summary>The backend's 30 s request time-out plus a margin.</summary>
    public const float JoinDeadlineSeconds = 40f;

    public const string TimeoutReason = "登录验证超时，请重新进入对局";
    public const string InvalidTokenReason = "令牌无效或已过期";
    public const string NotInMatchReason = "玩家不属于当前对局";

    private readonly JoinDeadline _deadline = new(JoinDeadlineSeconds);
    private readonly HashSet<NetworkConnection> _checking = new();
    private ClientManager? _client;

    public ServerAuthenticator() =>
        // The framework's own limit stays a backstop behind the deadline, which tells the client why.
        AuthenticationTimeoutSeconds = JoinDeadlineSeconds + 5f;

    public override event Action<NetworkConnection, bool>? OnAuthenticationResult;

    public override void InitializeOnce(NetworkManager networkManager)
    {
        base.InitializeOnce(networkManager);
        networkManager.ServerManager.RegisterBroadcast<TokenBroadcast>(OnTokenBroadcast, requireAuthentication: false);
        _client = networkManager.ClientManager;
        _client.OnClientConnectionState += OnClientConnectionState;
        _client.RegisterBroadcast<AuthResponseBroadcast>(OnResponseBroadcast);
    }

    public override void OnRemoteConnection(NetworkConnection connection) => _deadline.Start(connection, World.Time.UnscaledTimeAsDouble);

    /// <summary>Client: the token goes once, on the first connection that starts in this authenticator's life.</summary>
    private void OnClientConnectionState(LocalConnectionState state)
    {
        if (state != LocalConnectionState.Started || _client == null) return;
        _client.OnClientConnectionState -= OnClientConnectionState;
        var player = UserInfoManager.InstanceIn(World)?.PlayerMetaInfo;
        _client.Broadcast(new TokenBroadcast { Token = player?.token, GameplayVersion = GameplayVersionState.Client });
    }

    private void OnResponseBroadcast(AuthResponseBroadcast response)
    {
        if (response.Authenticated)
        {
            SDebug.LogInfo("GameServer authentication successful.");
            return;
        }
        SDebug.LogWarning("GameServer authentication failed: " + response.Reason);
        PanelManager.InstanceIn(World)?.ShowPanel("Prompt", response.Reason);
    }

    /// <summary>Server: one handshake, gates in order: repeat, content version, token, membership.</summary>
    private void OnTokenBroadcast(NetworkConnection connection, TokenBroadcast token)
    {
        if (connection.IsAuthenticated)
        {
            connection.Disconnect(immediate: true);
            return;
        }
        if (_checking.Contains(connection))
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[ServerAuthenticator] 客户端 {0} 在验证中再次发送令牌，已忽略", connection.ClientId));
            return;
        }
        var status = GameplayVersionGate.Evaluate(token.GameplayVersion, GameplayVersionState.Server);
        if (status != GameplayVersionStatus.Compatible)
        {
            Reject(connection, GameplayVersionGate.Describe(status));
            SDebug.LogWarning("[GameplayGate] 拒绝连接 clientVersion=" + token.GameplayVersion + " "
                              + string.Format(CultureInfo.InvariantCulture, "serverVersion={0} status={1}", GameplayVersionState.Server, status));
            connection.Disconnect(immediate: false);
            return;
        }
        SDebug.LogInfo("ApprovalCheck, clientId:" + connection.ClientId.ToString(CultureInfo.InvariantCulture));
        _checking.Add(connection);
        try
        {
            ServerApi.AuthToken(token.Token, reply => OnAuthTokenReply(connection, reply));
        }
        catch (InvalidOperationException e)
        {
            _checking.Remove(connection);
            SDebug.LogError("[ServerAuthenticator] 无法向后端验证令牌: " + e.Message);
            Reject(connection, InvalidTokenReason);
            connection.Disconnect(immediate: false);
        }
    }

    private void OnAuthTokenReply(NetworkConnection connection, string? reply)
    {
        _checking.Remove(connection);
        if (!connection.IsActive)
        {
            OnAuthenticationResult?.Invoke(connection, false);
            SDebug.LogWarning("Connection is no longer active, aborting authentication.");
            return;
        }
        if (ReadPlayer(reply) is not { } player)
        {
            Reject(connection, InvalidTokenReason);
            SDebug.LogWarning("AuthToken failed, invalid token.");
            connection.Disconnect(immediate: false);
            return;
        }
        if (ServerMatchManager.InstanceIn(World)?.IsUserInMatch(player.id) != true)
        {
            Reject(connection, NotInMatchReason);
            SDebug.LogWarning("User " + player.username + " not in this match.");
            connection.Disconnect(immediate: false);
            return;
        }
        _deadline.Stop(connection);
        connection.CustomData = player;
        OnAuthenticationResult?.Invoke(connection, true);
        SendAuthResponse(connection, true, "");
    }

    /// <summary>The result first, then the reply: the framework knows before the client does.</summary>
    private void Reject(NetworkConnection connection, string reason)
    {
        _deadline.Stop(connection);
        OnAuthenticationResult?.Invoke(connection, false);
        SendAuthResponse(connection, false, reason);
    }

    public void SendAuthResponse(NetworkConnection connection, bool authenticated, string reason) =>
        NetworkManager.ServerManager.Broadcast(connection, new AuthResponseBroadcast { Authenticated = authenticated, Reason = reason }, requireAuthenticated: false);

    /// <summary>A player record with an id; anything else the backend answers stands for an unknown token.</summary>
    private static PlayerMetaInfo? ReadPlayer(string? reply)
    {
        if (string.IsNullOrWhiteSpace(reply)) return null;
        try
        {
            return JsonHelper.FromJson<PlayerMetaInfo>(reply) is { id: not 0 } player ? player : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Server: the join deadline of connections still waiting.</summary>
    protected override void Update()
    {
        foreach (var connection in _deadline.TakeDue(World.Time.UnscaledTimeAsDouble))
        {
            if (!connection.IsActive || connection.IsAuthenticated) continue;
            _checking.Remove(connection);
            Reject(connection, TimeoutReason);
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[ServerAuthenticator] 客户端 {0} 未在 {1} 秒内通过验证，断开", connection.ClientId, JoinDeadlineSeconds));
            connection.Disconnect(immediate: false);
        }
    }

    protected override void OnDestroy()
    {
        if (_client == null) return;
        _client.OnClientConnectionState -= OnClientConnectionState;
        _client.UnregisterBroadcast<AuthResponseBroadcast>(OnResponseBroadcast);
    }
}
