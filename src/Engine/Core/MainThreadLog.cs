namespace QEX.Engine;

/// <summary>
/// The engine log as one world's main thread sees it: every entry with its stack trace and type, raised
/// on that thread. A line logged while the world is being stepped (or made current) arrives at once;
/// a line from a thread with no current world (sockets, thread pool) is queued through the world's
/// <see cref="MainThreadDispatcher"/> and arrives at the start of its next frame. Lines logged while
/// another world is current belong to that world.
/// </summary>
public sealed class MainThreadLog
{
    /// <summary>Set while a listener's failure is being logged, so that line does not reach listeners again.</summary>
    [ThreadStatic] private static bool _reportingListenerFailure;

    private readonly EngineWorld _world;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly object _gate = new();
    private Action<string, string, LogType>? _received;

    private MainThreadLog(EngineWorld world)
    {
        _world = world;
        _dispatcher = MainThreadDispatcher.Of(world);
    }

    /// <summary>The log of a world, added to it on first use.</summary>
    public static MainThreadLog Of(EngineWorld world) => world.GetOrAddService(w => new MainThreadLog(w));

    /// <summary>(condition, stack trace, type) of every entry, on the world's main thread.</summary>
    public event Action<string, string, LogType>? MessageReceived
    {
        add
        {
            lock (_gate)
            {
                var first = _received == null;
                _received += value;
                if (first && _received != null) EngineLog.EntryLogged += OnEntry;
            }
        }
        remove
        {
            lock (_gate)
            {
                if (_received == null) return;
                _received -= value;
                if (_received == null) EngineLog.EntryLogged -= OnEntry;
            }
        }
    }

    private void OnEntry(EngineLog.LogEntry entry)
    {
        if (_reportingListenerFailure) return;
        var current = EngineWorld.CurrentOnThread;
        if (current == _world) Raise(entry);
        else if (current == null) _dispatcher.Post(() => Raise(entry));
    }

    private void Raise(EngineLog.LogEntry entry)
    {
        try { _received?.Invoke(entry.Condition, entry.StackTrace, entry.Type); }
        catch (Exception e)
        {
            // A listener that throws must not break the code that logged, nor hear its own failure.
            _reportingListenerFailure = true;
            try { EngineLog.Exception(e, "Log listener"); }
            finally { _reportingListenerFailure = false; }
        }
    }
}
