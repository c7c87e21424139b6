using System.Globalization;
using Code.ApiEntity;
using Code.CommonUtil;
using QEX.Net;

namespace Manager;

/// <summary>The starters of the two server roles (dedicated server and host), whose events the match session follows.</summary>
public abstract class AbstractNetworkStarter : NetworkStarter
{
    /// <summary>The session is up and can take players.</summary>
    public event Action? onServerStarted;

    /// <summary>The server side has stopped.</summary>
    public event Action? onServerShutdown;

    /// <summary>A connection passed its join check; the record is what the authenticator attached (null when none).</summary>
    public event Action<NetworkConnection, PlayerMetaInfo?>? onPlayerConnected;

    /// <summary>An authenticated connection has ended.</summary>
    public event Action<NetworkConnection>? onPlayerDisconnected;

    /// <summary>Whether this role reports the match to the backend: only the dedicated match server does.</summary>
    public virtual bool ReportsToBackend => false;

    /// <summary>Binds the transport and starts the server side; called by the match session once the match is built.</summary>
    public abstract void StartServer();

    protected void RaiseServerStarted() => onServerStarted?.Invoke();

    protected void RaiseServerShutdown() => onServerShutdown?.Invoke();

    protected void RaisePlayerConnected(NetworkConnection connection) => onPlayerConnected?.Invoke(connection, connection.CustomData as PlayerMetaInfo);

    protected void RaisePlayerDisconnected(NetworkConnection connection) => onPlayerDisconnected?.Invoke(connection);

    /// <summary>A remote connection came or went; an authenticated one that went is a player gone.</summary>
    protected void ReportRemoteConnectionState(NetworkConnection connection, RemoteConnectionState state)
    {
        if (state == RemoteConnectionState.Started)
        {
            SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "Client {0} connected.", connection.ClientId));
            return;
        }
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "Client {0} disconnected.", connection.ClientId));
        if (connection.IsAuthenticated) RaisePlayerDisconnected(connection);
    }

    /// <summary>The join check's verdict; a connection that passed is a player come.</summary>
    protected void ReportAuthenticationResult(NetworkConnection connection, bool authenticated)
    {
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "Authentication result for client {0}: {1}", connection.ClientId, authenticated));
        if (authenticated) RaisePlayerConnected(connection);
    }
}
