using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// Base of join handshakes. Installed on the server side with <see cref="ServerManager.SetAuthenticator"/>
/// (a client installs the same component to run its half). It exchanges broadcasts with each new
/// connection and reports the verdict through <see cref="OnAuthenticationResult"/>; only a true result
/// lets the connection receive game traffic.
/// </summary>
public abstract class Authenticator : Component
{
    /// <summary>Short: a handshake that asks nothing remote needs only the client's answer.</summary>
    public const float DefaultAuthenticationTimeoutSeconds = 5f;

    public abstract event Action<NetworkConnection, bool>? OnAuthenticationResult;

    protected NetworkManager NetworkManager { get; private set; } = null!;

    internal bool Initialized { get; set; }

    /// <summary>
    /// How long a connection may stay unauthenticated before the server disconnects it. A handshake that
    /// waits on a remote check sets it to cover that check.
    /// </summary>
    public float AuthenticationTimeoutSeconds { get; protected set; } = DefaultAuthenticationTimeoutSeconds;

    /// <summary>Called once when installed: register broadcast receivers here.</summary>
    public virtual void InitializeOnce(NetworkManager networkManager) => NetworkManager = networkManager;

    /// <summary>A client connected to the server and waits for its verdict.</summary>
    public virtual void OnRemoteConnection(NetworkConnection connection) { }
}
