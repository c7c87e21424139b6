/*
 * Subscribes to the static engine log event on construction and leaves it on Dispose, so an
 * instance that is not disposed goes on collecting.
 */
using QEX.Engine;

namespace QEX.Shared.Tests.CommonUtil;

/// <summary>Collects the engine log lines of this thread while alive.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// The event also carries lines from tests on other threads, which OnLine drops by comparing
    /// this id.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public LogCapture() => EngineLog.MessageLogged += OnLine;

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    private void OnLine(LogLevel level, string text)
    {
        if (Environment.CurrentManagedThreadId == _thread) lock (Lines) Lines.Add((level, text));
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLine;
}
