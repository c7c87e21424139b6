using System.Diagnostics;

namespace QEX.Publish;

/// <summary>Runs a program found on the search path with an argument list, never through a shell.</summary>
internal sealed class CommandRunner(Func<string, string?> environment)
{
    /// <summary>The program's full path on the search path, or null.</summary>
    public string? Find(string program)
    {
        foreach (var folder in (environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs it to its end; what it prints goes to <paramref name="output"/> line by line.</summary>
    public async Task<int> RunAsync(string path, IReadOnlyList<string> arguments, Action<string> output, Action<string> errors)
    {
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) output(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) errors(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await process.WaitForExitAsync().ConfigureAwait(false);
        return process.ExitCode;
    }
}
