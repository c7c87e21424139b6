using System.Diagnostics;
using System.Globalization;

namespace QEX.Gameplay.Tests.Server;

/// <summary>
/// The app run as a dedicated match server in a child process ("-batchmode"), or with its window, its log lines
/// collected as they come. Nothing here sleeps: waits are for a line or for the exit, each with a time limit.
/// </summary>
public sealed class MatchServerProcess : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly TaskCompletionSource _drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _openStreams = 2;

    public MatchServerProcess(IReadOnlyDictionary<string, string> environment, params string[] arguments)
        : this("QEX.dll", batchMode: true, environment, arguments)
    {
    }

    public MatchServerProcess(IReadOnlyDictionary<string, string> environment, bool batchMode, params string[] arguments)
        : this("QEX.dll", batchMode, environment, arguments)
    {
    }

    private MatchServerProcess(string assembly, bool batchMode, IReadOnlyDictionary<string, string> environment, string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = assembly != "QEX.dll",
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        if (batchMode) start.ArgumentList.Add("-batchmode");
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        foreach (var (key, value) in environment) start.Environment[key] = value;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// The dedicated server on the stepped console host: its loop runs only in <see cref="Step"/>, so a test takes
    /// it through minutes of game time at once.
    /// </summary>
    public static MatchServerProcess Stepped(IReadOnlyDictionary<string, string> environment, params string[] arguments) =>
        new("QEX.Tests.SteppedServer.dll", batchMode: true, environment, arguments);

    /// <summary>
    /// Moves a stepped server's clock by <paramref name="seconds"/> (0 runs one frame of no length) and returns the
    /// clock reached; every line those frames logged is in <see cref="Lines"/> by then.
    /// </summary>
    public double Step(double seconds)
    {
        var answered = Count(l => l.StartsWith(ClockAnswer, StringComparison.Ordinal));
        _process.StandardInput.WriteLine("step " + seconds.ToString("R", CultureInfo.InvariantCulture));
        var deadline = DateTime.UtcNow + Limit;
        while (true)
        {
            Task changed;
            lock (_lines)
            {
                var answers = _lines.Where(l => l.StartsWith(ClockAnswer, StringComparison.Ordinal)).ToList();
                if (answers.Count > answered) return double.Parse(answers[^1][ClockAnswer.Length..], CultureInfo.InvariantCulture);
                changed = _changed.Task;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || _drained.Task.IsCompleted)
                throw new TimeoutException("No answer to \"step " + seconds + "\"; the server wrote:\n" + Log);
            Task.WaitAny([changed, _drained.Task], left);
        }
    }

    private const string ClockAnswer = "clock ";

    private int Count(Func<string, bool> match)
    {
        lock (_lines) return _lines.Count(match);
    }

    public string[] Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public string Log => string.Join('\n', Lines);

    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits for a log line containing the text and returns it.</summary>
    public string WaitForLine(string text, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? Limit);
        while (true)
        {
            Task changed;
            lock (_lines)
            {
                if (_lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line) return line;
                changed = _changed.Task;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || _drained.Task.IsCompleted)
                throw new TimeoutException("No line with \"" + text + "\"; the server wrote:\n" + Log);
            Task.WaitAny([changed, _drained.Task], left);
        }
    }

    /// <summary>Waits for the process to end and returns its exit code.</summary>
    public int WaitForExit(TimeSpan? limit = null)
    {
        if (!_process.WaitForExit(limit ?? Limit)) throw new TimeoutException("The server kept running; it wrote:\n" + Log);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    private void Add(string? line)
    {
        if (line == null)
        {
            if (Interlocked.Decrement(ref _openStreams) == 0) _drained.TrySetResult();
            return;
        }
        lock (_lines)
        {
            _lines.Add(line);
            var changed = _changed;
            _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            changed.SetResult();
        }
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
