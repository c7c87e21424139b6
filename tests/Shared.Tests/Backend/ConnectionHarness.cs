using Manager;
using QEX.Engine;

namespace QEX.Shared.Tests.Backend;

/// <summary>A real local backend with the scene-wide connection object in a stepped world.</summary>
public sealed class ConnectionHarness : IDisposable
{
    // The test calls the backend as game code does, from its world's main thread.
    private readonly CurrentWorldScope _current;

    public ConnectionHarness(string? uri = null, float heartBeatInterval = 5f, string secretKey = BackendHarness.Key)
    {
        Backend = new BackendHarness(createClient: false);
        _current = Backend.World.MakeCurrent();
        var holder = new GameObject("WebSocketConnection", Backend.World);
        holder.SetActive(false);
        Connection = holder.AddComponent<WebSocketConnection>();
        Connection.websocketUri = uri ?? Backend.Server.WebSocketUri;
        Connection.secretKey = secretKey;
        Connection.heartBeatInterval = heartBeatInterval;
        holder.SetActive(true);
    }

    public BackendHarness Backend { get; }
    public WebSocketConnection Connection { get; }

    public QEX.DevBackend.BackendSession Certify(int sessionIndex = 0)
    {
        Connection.Open();
        Backend.PumpUntil(() => Connection.IsCertified, "certification");
        return Backend.Session(sessionIndex);
    }

    /// <summary>Sends a marker through the connection and returns what the backend has once it arrived.</summary>
    public IReadOnlyList<QEX.DevBackend.BackendEnvelope> Flush(QEX.DevBackend.BackendSession session)
    {
        var id = Connection.Send("Probe");
        return BackendHarness.Await(session.WaitForAsync(r => r.Any(e => e.Id == id)));
    }

    public void Dispose()
    {
        if (EngineObject.Alive(Connection)) EngineObject.DestroyImmediate(Connection.GameObject);
        Backend.Dispose();
        _current.Dispose();
    }
}
