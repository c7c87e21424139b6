using QEX.Engine;

namespace QEX.TestSupport;

/// <summary>
/// The engine log lines a test writes while the capture lives: lines logged in the flow that made the
/// capture (its thread, and the tasks and threads it starts), so tests running in parallel never see each
/// other's lines. Making one also keeps the log off the console.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly AsyncLocal<bool> _inFlow = new();
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture()
    {
        _inFlow.Value = true;
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLogged;
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>Warning and error lines, in order.</summary>
    public IReadOnlyList<string> Warnings => Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToArray();

    public IReadOnlyList<string> Errors => At(LogLevel.Error).ToArray();

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>A line containing the fragment, at the level when one is given.</summary>
    public bool Has(string fragment, LogLevel? level = null) => IndexOf(fragment, level) >= 0;

    /// <summary>A line at the level that ends with the text: the message whole, after the line's prefix.</summary>
    public bool HasLineEnding(LogLevel level, string ending) => At(level).Any(t => t.EndsWith(ending, StringComparison.Ordinal));

    public int IndexOf(string fragment, LogLevel? level = null)
    {
        var lines = Lines;
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].Text.Contains(fragment, StringComparison.Ordinal) && (level == null || lines[i].Level == level)) return i;
        return -1;
    }

    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Forgets the lines so far.</summary>
    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;

    private void OnLogged(LogLevel level, string text)
    {
        if (!_inFlow.Value) return;
        lock (_lines) _lines.Add((level, text));
    }
}
