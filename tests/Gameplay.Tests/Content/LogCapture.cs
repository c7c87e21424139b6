/*
 * Listens to the engine log from construction until Dispose and keeps each line with its level for
 * later queries.
 */
using QEX.Engine;

namespace QEX.Gameplay.Tests.Content;

/// <summary>Collects the engine log's lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public LogCapture()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLog;
    }

    private void OnLog(LogLevel level, string text)
    {
        // Locked because messages may be logged from several threads.
        lock (Lines) Lines.Add((level, text));
    }

    /// <summary>
    /// Lazy: lines are read when the result is enumerated.
    /// </summary>
    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Has(LogLevel level, string endsWith) => At(level).Any(t => t.EndsWith(endsWith, StringComparison.Ordinal));

    /// <summary>
    /// The event is static and would otherwise keep this object collecting.
    /// </summary>
    public void Dispose() => EngineLog.MessageLogged -= OnLog;
}
