/*
 * Records each engine log message from construction until Dispose removes the handler from the
 * static event, so every instance has to be disposed.
 */
using QEX.Engine;

namespace QEX.Content.Tests;

/// <summary>Collects the engine log's lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLog;
    }

    public IReadOnlyList<string> Lines
    {
        // Returns a copy made under the lock, so callers can walk it while other threads keep
        // logging.
        get { lock (_lines) return _lines.Select(l => l.Text).ToList(); }
    }

    public bool Has(LogLevel level, string fragment)
    {
        lock (_lines) return _lines.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    private void OnLog(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLog;
}
