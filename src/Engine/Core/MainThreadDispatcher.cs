using System.Collections.Concurrent;

namespace QEX.Engine;

/// <summary>
/// Hands work from background threads (socket and HTTP completions) to the world's main thread: posted
/// actions run in order at the start of the next frame's early update.
/// </summary>
public sealed class MainThreadDispatcher : ILoopSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly SemaphoreSlim _posted = new(0);

    /// <summary>Before the network layer's receive, so completions are seen in the same frame.</summary>
    public int Order => -1000;

    /// <summary>The world's dispatcher, added on first use; call from the world's main thread.</summary>
    public static MainThreadDispatcher Of(EngineWorld world) => world.GetOrAddService(_ => new MainThreadDispatcher());

    /// <summary>Thread-safe.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
        _posted.Release();
    }

    /// <summary>Blocks until something is posted or the time-out passes; for loops that idle between frames.</summary>
    public bool WaitForWork(TimeSpan timeout) => !_queue.IsEmpty || _posted.Wait(timeout);

    public void Run(EngineWorld world, LoopPhase phase)
    {
        if (phase != LoopPhase.EarlyUpdate) return;
        // Only what was queued before this frame, so an action that posts again cannot stall the frame.
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            _posted.Wait(0);
            try { action(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
