/*
 * Gathers log messages other than Info, from construction to disposal, for tests to search.
 */
using QEX.Engine;

namespace QEX.Net.Tests;

/// <summary>Collects engine log lines written on this thread while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    public readonly List<string> Warnings = new();

    public LogCapture()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnMessage;
    }

    private void OnMessage(LogLevel level, string message)
    {
        // Lines from other threads are dropped, so tests running in parallel do not see each
        // other's warnings.
        if (level != LogLevel.Info && Environment.CurrentManagedThreadId == _thread)
            lock (Warnings) Warnings.Add(message);
    }

    public void Dispose() => EngineLog.MessageLogged -= OnMessage;
}
