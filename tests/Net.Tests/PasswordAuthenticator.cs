/*
 * Runs a password handshake over two broadcasts. InitializeOnce hooks up both roles of a manager:
 * the client sends Sent in a JoinRequest once its state becomes Started, and the server's
 * OnRequest compares it with Password, raises OnAuthenticationResult and answers with a
 * JoinResponse. ClientEvents keeps connection states and responses in the order the client saw
 * them.
 */
namespace QEX.Net.Tests;

/// <summary>Admits clients that send the right password; the rest get the reason, then the disconnect.</summary>
public sealed class PasswordAuthenticator : Authenticator
{
    static PasswordAuthenticator()
    {
        // A static constructor runs before the first instance is made, so both message types have
        // serializers before a handler is registered.
        NetSerializers.Register<JoinRequest>((w, v) => w.WriteString(v.Password), r => new JoinRequest(r.ReadString()));
        NetSerializers.Register<JoinResponse>((w, v) =>
        {
            // The reader below takes the bool first and then the string, so this order must match
            // it.
            w.WriteBool(v.Authenticated);
            w.WriteString(v.Reason);
        }, r => new JoinResponse(r.ReadBool(), r.ReadString()));
    }

    public PasswordAuthenticator()
    {
        // Through a lossy relay the UDP library resends on its real-time clock, far slower than a stepped one.
        AuthenticationTimeoutSeconds = 120f;
    }

    /// <summary>How long the server waits for a connection's password.</summary>
    public float Timeout
    {
        get => AuthenticationTimeoutSeconds;
        set => AuthenticationTimeoutSeconds = value;
    }

    public string Password = "secret";
    public string Sent = "";
    public readonly List<string> ClientEvents = new();

    public override event Action<NetworkConnection, bool>? OnAuthenticationResult;

    public override void InitializeOnce(NetworkManager networkManager)
    {
        base.InitializeOnce(networkManager);
        // The sender is not authenticated yet, so demanding it here would block the very message
        // that authenticates.
        networkManager.ServerManager.RegisterBroadcast<JoinRequest>(OnRequest, requireAuthentication: false);
        networkManager.ClientManager.RegisterBroadcast<JoinResponse>(r => ClientEvents.Add("response " + r.Authenticated + " " + r.Reason));
        networkManager.ClientManager.OnClientConnectionState += state =>
        {
            ClientEvents.Add(state.ToString());
            if (state == LocalConnectionState.Started) networkManager.ClientManager.Broadcast(new JoinRequest(Sent));
        };
    }

    private void OnRequest(NetworkConnection conn, JoinRequest request)
    {
        if (request.Password == Password)
        {
            conn.CustomData = "player";
            OnAuthenticationResult?.Invoke(conn, true);
            NetworkManager.ServerManager.Broadcast(conn, new JoinResponse(true, ""));
            return;
        }
        OnAuthenticationResult?.Invoke(conn, false);
        // The refused connection stays unauthenticated, so the reason reaches it only with this
        // requirement lifted.
        NetworkManager.ServerManager.Broadcast(conn, new JoinResponse(false, "wrong password"), requireAuthenticated: false);
        conn.Disconnect(immediate: false);
    }
}
