using System.Globalization;
using Code.CommonUtil;
using QEX.Net;

namespace Manager;

/// <summary>
/// The practice host's handshake: its own in-process client is the logged-in player and passes at once.
/// Any other connection is refused, since seating it as the logged-in player would be wrong.
/// </summary>
public sealed class HostAuthenticator : Authenticator
{
    public override event Action<NetworkConnection, bool>? OnAuthenticationResult;

    public override void OnRemoteConnection(NetworkConnection connection)
    {
        if (!connection.IsLocalClient)
        {
            SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[HostAuthenticator] 拒绝非本机客户端 {0}", connection.ClientId));
            OnAuthenticationResult?.Invoke(connection, false);
            connection.Disconnect(immediate: false);
            return;
        }
        connection.CustomData = UserInfoManager.InstanceIn(World)?.PlayerMetaInfo;
        OnAuthenticationResult?.Invoke(connection, true);
    }
}
