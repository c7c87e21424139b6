/*
 * Checks how log lines reach the listeners of a world's MainThreadLog: at once for lines logged
 * while that world is current, in the next frame for lines from other threads, and not at all for
 * lines of another world. Listener subscribes on construction, keeps the entries whose text holds
 * its marker, and unsubscribes on disposal. Each test therefore picks a marker of its own.
 */
using Xunit;

namespace QEX.Engine.Tests.Core;

public class MainThreadLogTests
{
    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken update");
    }

    /// <summary>
    /// Thread is the one the listener was called on, not the one that logged the line.
    /// </summary>
    private sealed record Entry(string Condition, string StackTrace, LogType Type, int Thread);

    /// <summary>The entries of one world whose text holds the marker (other tests log in parallel).</summary>
    private sealed class Listener : IDisposable
    {
        private readonly MainThreadLog _log;
        private readonly string _marker;

        public Listener(EngineWorld world, string marker)
        {
            _log = MainThreadLog.Of(world);
            _marker = marker;
            _log.MessageReceived += OnMessage;
        }

        public List<Entry> Entries { get; } = new();

        public void Dispose() => _log.MessageReceived -= OnMessage;

        private void OnMessage(string condition, string stackTrace, LogType type)
        {
            if (condition.Contains(_marker)) Entries.Add(new Entry(condition, stackTrace, type, Environment.CurrentManagedThreadId));
        }
    }

    [Fact]
    public void LinesOfTheSteppedWorldArriveAtOnceWithTheirTypeAndErrorsWithTheirStack()
    {
        var loop = new EngineLoop(new EngineWorld());
        using var listener = new Listener(loop.World, "now-");
        new GameObject("broken", loop.World).AddComponent<Thrower>();

        // Making the world current ties the lines to it; they must arrive before any step is run.
        using (loop.World.MakeCurrent())
        {
            EngineLog.Info("now-info");
            EngineLog.Warning("now-warning");
            EngineLog.Error("now-error");
            Assert.Equal([LogType.Info, LogType.Warning, LogType.Error], listener.Entries.Select(e => e.Type));
        }
        Assert.Equal("", listener.Entries[0].StackTrace);
        // The stack of a plain error leads back to the code that logged it, so it names this test
        // method.
        Assert.Contains(nameof(LinesOfTheSteppedWorldArriveAtOnceWithTheirTypeAndErrorsWithTheirStack), listener.Entries[2].StackTrace);

        // An exception a component throws arrives as an exception, with the thrower's own stack.
        using var thrown = new Listener(loop.World, "broken update");
        loop.Step(0.1f);
        var exception = Assert.Single(thrown.Entries);
        Assert.Equal(LogType.Exception, exception.Type);
        Assert.Equal("Update of broken (Thrower) threw System.InvalidOperationException: broken update", exception.Condition);
        Assert.Contains("Thrower.Update", exception.StackTrace);
    }

    [Fact]
    public void LinesFromOtherThreadsArriveOnTheMainThreadInTheNextFrameAndOtherWorldsKeepTheirOwn()
    {
        var loop = new EngineLoop(new EngineWorld());
        var other = new EngineWorld();
        using var listener = new Listener(loop.World, "from-");
        var mainThread = Environment.CurrentManagedThreadId;

        var worker = new Thread(() => EngineLog.Error("from-worker"));
        worker.Start();
        // Waiting for the worker makes sure its line has been logged, so the empty list below
        // shows that delivery is delayed and not merely that the thread is late.
        worker.Join();
        // This text also matches the marker, so the single entry found after the step proves that
        // the line stayed with its own world.
        using (other.MakeCurrent()) EngineLog.Error("from-other-world");
        Assert.Empty(listener.Entries);

        loop.Step(0.1f);
        var entry = Assert.Single(listener.Entries);
        Assert.Equal(("from-worker", LogType.Error, mainThread), (entry.Condition, entry.Type, entry.Thread));
    }

    [Fact]
    public void AListenerThatThrowsNeitherBreaksTheLoggerNorHearsItsOwnFailure()
    {
        var world = new EngineWorld();
        var calls = 0;
        void Throwing(string condition, string stackTrace, LogType type)
        {
            // The thrown message, "listener failed", passes this filter too. If the failure were
            // reported back to the listener, calls would reach 2.
            if (!condition.Contains("listener")) return;
            calls++;
            throw new InvalidOperationException("listener failed");
        }
        MainThreadLog.Of(world).MessageReceived += Throwing;
        try
        {
            using (world.MakeCurrent()) EngineLog.Error("listener-line");
            Assert.Equal(1, calls);
        }
        finally { MainThreadLog.Of(world).MessageReceived -= Throwing; }
    }
}
