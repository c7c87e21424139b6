using System.Globalization;
using System.Net;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Entity;
using QEX.Net;

namespace Manager;

/// <summary>
/// The handshake of a match watched from this machine: a connection from a loopback address, or from this
/// process, is admitted as the match's one listed observer; any other is told why and refused, since
/// nothing checks who it is. Players are never admitted this way. The token a joining client sends is
/// not needed and is taken unread.
/// </summary>
public sealed class LoopbackObserverAuthenticator : Authenticator
{
    public const string NotLocalReason = "只允许本机观战";

    /// <summary>The observer every admitted connection is seated as; it must be among the match's observers.</summary>
    public PlayerMetaInfo? Observer { get; set; }

    public override event Action<NetworkConnection, bool>? OnAuthenticationResult;

    public override void InitializeOnce(NetworkManager networkManager)
    {
        base.InitializeOnce(networkManager);
        networkManager.ServerManager.RegisterBroadcast<TokenBroadcast>(OnTokenBroadcast, requireAuthentication: false);
    }

    /// <summary>A loopback address (127.0.0.0/8, ::1, or either mapped), or none for a client in this process.</summary>
    public static bool IsLocal(IPAddress? address) =>
        address == null || IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    public override void OnRemoteConnection(NetworkConnection connection)
    {
        if (Observer == null)
        {
            SDebug.LogError("[ObserverAuthenticator] 未设置观战者，拒绝客户端 " + connection.ClientId.ToString(CultureInfo.InvariantCulture));
            Reply(connection, false, NotLocalReason);
            connection.Disconnect(immediate: false);
            return;
        }
        if (!IsLocal(connection.RemoteAddress))
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[ObserverAuthenticator] 拒绝非本机观战客户端 {0} ({1})",
                connection.ClientId, connection.RemoteAddress));
            Reply(connection, false, NotLocalReason);
            connection.Disconnect(immediate: false);
            return;
        }
        connection.CustomData = Observer;
        Reply(connection, true, "");
    }

    /// <summary>The result first, then the reply: the framework knows before the client does.</summary>
    private void Reply(NetworkConnection connection, bool admitted, string reason)
    {
        OnAuthenticationResult?.Invoke(connection, admitted);
        NetworkManager.ServerManager.Broadcast(connection, new AuthResponseBroadcast { Authenticated = admitted, Reason = reason }, requireAuthenticated: false);
    }

    private static void OnTokenBroadcast(NetworkConnection connection, TokenBroadcast token)
    {
    }
}
