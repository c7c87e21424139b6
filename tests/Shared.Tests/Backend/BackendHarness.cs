using System.Diagnostics;
using Code.WebSocket;
using QEX.DevBackend;
using QEX.Engine;
using QEX.TestSupport;

namespace QEX.Shared.Tests.Backend;

/// <summary>
/// A real local backend, a world with its loop and a remote-call client driven by that loop. Game time
/// moves only through <see cref="Step"/>; <see cref="PumpUntil"/> runs zero-length frames while the
/// sockets work, so waiting for the network never moves the clocks.
/// </summary>
public sealed class BackendHarness : IDisposable
{
    public const string Key = "dev-certification-key";
    private static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(10);

    public BackendHarness(string? clientKey = Key, int? challenge = null, bool createClient = true, bool ignoreClientClose = false)
    {
        Log = new LogCapture();
        var options = new DevBackendOptions { SecretKey = Key, Challenge = challenge, IgnoreClientClose = ignoreClientClose };
        Server = DevBackendServer.StartAsync(options).GetAwaiter().GetResult();
        World = new EngineWorld("Backend test");
        Loop = new EngineLoop(World);
        // The timers are checked with frames of up to a hundred seconds, past the stall cap of a running game.
        World.Time.MaximumDeltaTime = 100f;
        Dispatcher = MainThreadDispatcher.Of(World);
        if (!createClient) return;
        Client = new WebSocketClient(Server.WebSocketUri, clientKey, 5f, 30f, World);
        Client.StateMachine.OnStateChanged += (from, to) => States.Add((from, to));
        new GameObject("Client driver", World).AddComponent<ClientDriver>().Client = Client;
    }

    public DevBackendServer Server { get; }
    public EngineWorld World { get; }
    public EngineLoop Loop { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public LogCapture Log { get; }
    public WebSocketClient Client { get; } = null!;
    public List<(WebSocketConnectionState From, WebSocketConnectionState To)> States { get; } = new();

    public void Step(float seconds) => Loop.Step(seconds);

    public void PumpUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > NetworkTimeout) throw new TimeoutException("Timed out waiting for: " + what);
            Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(50));
            Loop.Step(0f);
        }
    }

    /// <summary>Waits on the sockets' threads alone: no frame runs, so nothing they posted is delivered yet.</summary>
    public void WaitWithoutFrames(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > NetworkTimeout) throw new TimeoutException("Timed out waiting for: " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>Opens the client and waits until the backend has certified it; returns the backend's session.</summary>
    public BackendSession Connect(int sessionIndex = 0)
    {
        Client.Open();
        PumpUntil(() => Client.IsCertified, "certification");
        return Session(sessionIndex);
    }

    public BackendSession Session(int index = 0) => Await(Server.WaitForSessionAsync(index));

    /// <summary>Sends a marker and waits until the backend has it: everything the client wrote before it has arrived.</summary>
    public IReadOnlyList<BackendEnvelope> Flush(BackendSession session, string marker = "Probe")
    {
        var before = session.Received.Count(e => e.Command == marker);
        Client.Send(marker);
        return Await(session.WaitForAsync(r => r.Count(e => e.Command == marker) > before));
    }

    public static T Await<T>(Task<T> task) => task.WaitAsync(NetworkTimeout).GetAwaiter().GetResult();

    public static void Await(Task task) => task.WaitAsync(NetworkTimeout).GetAwaiter().GetResult();

    public void Dispose()
    {
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Log.Dispose();
    }

    private sealed class ClientDriver : Component
    {
        public WebSocketClient? Client { get; set; }

        protected override void Update() => Client?.Update(World.Time.DeltaTime);
    }
}
