using QEX.Net;

namespace QEX.Bench;

/// <summary>Passes a new connection at once while <see cref="Admit"/> is set; otherwise leaves it waiting, as a slow join check would.</summary>
public sealed class BenchAuthenticator : Authenticator
{
    public bool Admit = true;

    public override event Action<NetworkConnection, bool>? OnAuthenticationResult;

    public override void OnRemoteConnection(NetworkConnection connection)
    {
        if (Admit) OnAuthenticationResult?.Invoke(connection, true);
    }
}
