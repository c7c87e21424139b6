/*
 * Checks which logged errors ErrorMonitor sends to the backend as InternalError commands.
 * MonitoredClient owns the local server, the world and the connection. A test certifies the
 * connection, moves game time with At, logs errors, and reads back what arrived with ReportsAsync.
 * Together the tests show that a sent report silences the errors that follow it for a while, and
 * that an error logged before the connection opens does not.
 */
using System.Diagnostics;
using CommonUtil;
using Manager;
using QEX.DevBackend;
using QEX.Engine;
using Xunit;

namespace QEX.Gameplay.Tests.CommonUtil;

/// <summary>
/// The monitor against the local backend. It hears lines logged on threads without a world as well, so
/// these tests run alone.
/// </summary>
[Collection(ErrorMonitorCollection.Name)]
public class ErrorMonitorTests
{
    private const string Key = "dev-certification-key";
    private static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The engine loop turns the exception from Update into an error line, so this covers errors
    /// that no code logs by hand.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("monitor-exception at 31");
    }

    /// <summary>A world with the backend connection and the monitor; game time moves only through <see cref="At"/>.</summary>
    private sealed class MonitoredClient : IAsyncDisposable
    {
        private MonitoredClient(DevBackendServer server)
        {
            Server = server;
            Loop = new EngineLoop(new EngineWorld("Monitored client"));
            // At covers its whole distance in one frame, such as 20.9 s from 10 to 30.9, so the
            // cap on a frame's length has to lie above that.
            Loop.World.Time.MaximumDeltaTime = 100f;
            using var _ = Loop.World.MakeCurrent();
            var holder = new GameObject("WebSocketConnection", Loop.World);
            // Kept inactive while the component is added, so the address and key are in place
            // before the connection wakes.
            holder.SetActive(false);
            Connection = holder.AddComponent<WebSocketConnection>();
            Connection.websocketUri = server.WebSocketUri;
            Connection.secretKey = Key;
            holder.SetActive(true);
            new GameObject("ErrorMonitor", Loop.World).AddComponent<ErrorMonitor>();
        }

        public DevBackendServer Server { get; }
        public EngineLoop Loop { get; }
        public WebSocketConnection Connection { get; }

        public static async Task<MonitoredClient> StartAsync() =>
            new(await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key }));

        /// <summary>Moves game time to the given second.</summary>
        public void At(float seconds) => Loop.Step(seconds - Loop.World.Time.Time);

        public void Log(string line)
        {
            using var _ = Loop.World.MakeCurrent();
            EngineLog.Error(line);
        }

        /// <summary>
        /// Waits for the handshake by running the main thread's queued work. Steps of zero length
        /// keep game time where it is, so certifying doesn't use up any of the report interval. The
        /// timeout runs on the wall clock.
        /// </summary>
        public void Certify()
        {
            Connection.Open();
            var clock = Stopwatch.StartNew();
            while (!Connection.IsCertified)
            {
                if (clock.Elapsed > NetworkTimeout) throw new TimeoutException("certification");
                MainThreadDispatcher.Of(Loop.World).WaitForWork(TimeSpan.FromMilliseconds(50));
                Loop.Step(0f);
            }
        }

        /// <summary>Sends a marker and returns the error reports the backend has once it arrived.</summary>
        public async Task<string[]> ReportsAsync()
        {
            // The probe is sent last over the same connection, so once it has arrived, the reports
            // sent before it have too. This lets a test prove that a report is missing without
            // waiting for a fixed time. Certify has to come first.
            var session = await Server.WaitForSessionAsync(0).WaitAsync(NetworkTimeout);
            using (Loop.World.MakeCurrent()) Connection.Send("Probe");
            var received = await session.WaitForAsync(r => r.Any(e => e.Command == "Probe"), NetworkTimeout);
            // Keeps the first line of the report's text, so whatever follows the message does not
            // enter the comparison.
            return received.Where(e => e.Command == "InternalError").Select(e => e.Parameters![0]!.Split('\n')[0]).ToArray();
        }

        public async ValueTask DisposeAsync()
        {
            // ToArray takes a copy, because destroying a root object changes the list being
            // walked. The client's objects go before the server they talk to.
            foreach (var obj in Loop.World.Scenes.PersistentScene.RootObjects.ToArray()) EngineObject.DestroyImmediate(obj);
            foreach (var obj in Loop.World.Scenes.ActiveScene.RootObjects.ToArray()) EngineObject.DestroyImmediate(obj);
            await Server.DisposeAsync();
        }
    }

    [Fact]
    public async Task OnlyTheFirstErrorOfEachIntervalIsReportedAndWarningsNever()
    {
        await using var client = await MonitoredClient.StartAsync();
        client.Certify();

        using (client.Loop.World.MakeCurrent()) EngineLog.Warning("monitor-warning at 0");
        client.Log("monitor-error at 0");
        client.At(10f);
        client.Log("monitor-error at 10");
        // Stops just short of 31 so that the Thrower, added next, has its first Update in the
        // frame that reaches 31. The error at 10 is swallowed by the report at 0, while the one at
        // 31 gets through.
        client.At(30.9f);
        new GameObject("Broken", client.Loop.World).AddComponent<Thrower>();
        client.At(31f);

        var reports = await client.ReportsAsync();
        Assert.Equal(["monitor-error at 0", "Update of Broken (Thrower) threw System.InvalidOperationException: monitor-exception at 31"], reports);
    }

    [Fact]
    public async Task ErrorsWhileTheBackendIsClosedAreDroppedWithoutStartingTheInterval()
    {
        await using var client = await MonitoredClient.StartAsync();
        // Logged before the connection is opened, so it is lost. Had it started the interval, the
        // error at 10 would be swallowed as in the test above; instead that one is reported and
        // silences the one at 12.
        client.Log("monitor-error at 0");
        client.At(5f);
        client.Certify();
        client.At(10f);
        client.Log("monitor-error at 10");
        client.At(12f);
        client.Log("monitor-error at 12");

        Assert.Equal(["monitor-error at 10"], await client.ReportsAsync());
    }
}

/// <summary>
/// Sharing a collection only puts its own tests in sequence; DisableParallelization also keeps
/// other collections from running beside it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ErrorMonitorCollection
{
    public const string Name = "Error monitor";
}
