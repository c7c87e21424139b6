using System.Diagnostics;
using Manager;
using QEX.DevBackend;
using QEX.Engine;

namespace QEX.Gameplay.Tests.TestSupport;

/// <summary>A world's backend connection to the local backend, certified, and frames of zero length run while the sockets work.</summary>
internal static class DevBackendLink
{
    public const string Key = "dev-certification-key";
    public static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(10);

    public static DevBackendServer StartServer() => DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key }).GetAwaiter().GetResult();

    public static WebSocketConnection Connect(EngineLoop loop, DevBackendServer server)
    {
        var holder = new GameObject("WebSocketConnection", loop.World);
        holder.SetActive(false);
        var connection = holder.AddComponent<WebSocketConnection>();
        connection.websocketUri = server.WebSocketUri;
        connection.secretKey = Key;
        holder.SetActive(true);
        connection.Open();
        PumpUntil(loop, () => connection.IsCertified, "certification");
        return connection;
    }

    /// <summary>Pushes to the first socket that connected, waiting on the sockets' threads alone.</summary>
    public static void Push(DevBackendServer server, string command, params string?[] parameters)
    {
        var session = server.WaitForSessionAsync(0).WaitAsync(NetworkTimeout).GetAwaiter().GetResult();
        session.PushAsync(command, parameters).WaitAsync(NetworkTimeout).GetAwaiter().GetResult();
    }

    /// <summary>Zero-length frames until the condition holds, so waiting for the network never moves the clocks.</summary>
    public static void PumpUntil(EngineLoop loop, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > NetworkTimeout) throw new TimeoutException("Timed out waiting for: " + what);
            MainThreadDispatcher.Of(loop.World).WaitForWork(TimeSpan.FromMilliseconds(20));
            loop.Step(0f);
        }
    }
}
