using Code.ApiEntity;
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

    /// <summary>Binds the transport and starts the server side; called by the match session once the match is built.</summary>
    public abstract void StartServer();

    protected void RaiseServerStarted() => onServerStarted?.Invoke();

    protected void RaiseServerShutdown() => onServerShutdown?.Invoke();

    protected void RaisePlayerConnected(NetworkConnection connection) => onPlayerConnected?.Invoke(connection, connection.CustomData as PlayerMetaInfo);

    protected void RaisePlayerDisconnected(NetworkConnection connection) => onPlayerDisconnected?.Invoke(connection);
}
