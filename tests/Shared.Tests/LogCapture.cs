/*
 * Subscribes to the engine's log event when constructed and unsubscribes on disposal, so a test
 * holds the capture around the code under test and then asks whether, where or how often a text
 * fragment was logged.
 */
using QEX.Engine;

namespace QEX.Shared.Tests;

/// <summary>Engine log lines written on this thread (the loop's main thread) while the capture lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture() => EngineLog.MessageLogged += OnLogged;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Copies under the lock, so callers walk a fixed snapshot.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Has(string fragment, LogLevel? level = null) => IndexOf(fragment, level) >= 0;

    public int IndexOf(string fragment, LogLevel? level = null)
    {
        var lines = Lines;
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].Text.Contains(fragment, StringComparison.Ordinal) && (level == null || lines[i].Level == level)) return i;
        return -1;
    }

    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;

    private void OnLogged(LogLevel level, string text)
    {
        // The handler runs on whichever thread logs, so this drops lines from work on other
        // threads.
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add((level, text));
    }
}
